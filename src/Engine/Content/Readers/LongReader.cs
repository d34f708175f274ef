/*
 * Accepts whole numbers that fit 64 bits; fractions, overflow and null all fail alike.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class LongReader : Reader<long>
{
    public override long Read(JsonElement e, BindContext c, long existing) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long v) ? v : throw c.Expected("a whole number (64-bit)", e);
}
