/*
 * Reads [x, y]; the minimum equals the span's length, so an array of another length fails.
 */
using System.Numerics;
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class Vector2Reader : FloatsReader<Vector2>
{
    public override Vector2 Read(JsonElement e, BindContext c, Vector2 existing)
    {
        Span<float> f = stackalloc float[2];
        Floats(e, c, f, 2, "[x, y]");
        return new Vector2(f[0], f[1]);
    }
}
