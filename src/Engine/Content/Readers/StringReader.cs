/*
 * Reads a string or null, keeping null distinct from an empty string; numbers and booleans are
 * refused.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class StringReader : Reader<string?>
{
    public override string? Read(JsonElement e, BindContext c, string? existing) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw c.Expected("a string", e),
    };
}
