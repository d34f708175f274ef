/*
 * Accepts only the JSON literals true and false; null, numbers and the string "true" are refused.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class BoolReader : Reader<bool>
{
    public override bool Read(JsonElement e, BindContext c, bool existing) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw c.Expected("true or false", e),
    };
}
