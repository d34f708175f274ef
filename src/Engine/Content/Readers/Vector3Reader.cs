/*
 * Reads [x, y, z]; the minimum equals the span's length, so an array of two or four fails.
 */
using System.Numerics;
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class Vector3Reader : FloatsReader<Vector3>
{
    public override Vector3 Read(JsonElement e, BindContext c, Vector3 existing)
    {
        Span<float> f = stackalloc float[3];
        Floats(e, c, f, 3, "[x, y, z]");
        return new Vector3(f[0], f[1], f[2]);
    }
}
