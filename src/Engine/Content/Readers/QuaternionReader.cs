using System.Numerics;
using System.Text.Json;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>Rotations are written as Euler degrees [x, y, z] in the engine's order.</summary>
sealed class QuaternionReader : FloatsReader<Quaternion>
{
    public override Quaternion Read(JsonElement e, BindContext c, Quaternion existing)
    {
        Span<float> f = stackalloc float[3];
        Floats(e, c, f, 3, "Euler degrees [x, y, z]");
        return Mathx.Euler(f[0], f[1], f[2]);
    }
}
