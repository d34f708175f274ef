/*
 * Accepts whole numbers that fit 32 bits; fractions, overflow and null all fail alike.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class IntReader : Reader<int>
{
    public override int Read(JsonElement e, BindContext c, int existing) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw c.Expected("a whole number (32-bit)", e);
}
