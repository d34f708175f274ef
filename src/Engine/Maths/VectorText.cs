using System.Globalization;
using System.Numerics;

namespace Cubeburst.Engine.Maths;

/// <summary>The engine's text form of a vector in log lines: "(x, y, z)" with two decimals, the same on every machine.</summary>
public static class VectorText
{
    public static string Of(Vector3 v) =>
        "(" + v.X.ToString("F2", CultureInfo.InvariantCulture) + ", "
        + v.Y.ToString("F2", CultureInfo.InvariantCulture) + ", "
        + v.Z.ToString("F2", CultureInfo.InvariantCulture) + ")";
}
