/*
 * Reads an enum value by its exact, case-sensitive name from a table filled in the constructor;
 * numbers and comma-separated flags are refused.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class EnumReader<T> : Reader<T> where T : struct, Enum
{
    readonly Dictionary<string, T> byName = new(StringComparer.Ordinal);

    public EnumReader()
    {
        // Two names for one value each get an entry, so both are accepted.
        foreach (var n in Enum.GetNames<T>()) byName[n] = Enum.Parse<T>(n);
    }

    public override T Read(JsonElement e, BindContext c, T existing)
    {
        if (e.ValueKind != JsonValueKind.String) throw c.Expected($"one of the names of {typeof(T).Name}", e);
        var s = e.GetString()!;
        if (byName.TryGetValue(s, out var v)) return v;
        throw c.Fail($"unknown {typeof(T).Name} '{s}'" + ContentNames.Suggest(s, byName.Keys));
    }
}
