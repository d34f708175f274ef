/*
 * Reads [x, y, z, w]; the minimum equals the span's length, so unlike a colour the fourth number
 * is required.
 */
using System.Numerics;
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class Vector4Reader : FloatsReader<Vector4>
{
    public override Vector4 Read(JsonElement e, BindContext c, Vector4 existing)
    {
        Span<float> f = stackalloc float[4];
        Floats(e, c, f, 4, "[x, y, z, w]");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
