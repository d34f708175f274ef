using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>What <see cref="EnumReader{T}"/> reads, as a boxed value, for a build that cannot make generic code at run time.</summary>
sealed class EnumNameReader : Reader
{
    readonly Type type;
    readonly Dictionary<string, object> byName = new(StringComparer.Ordinal);

    public EnumNameReader(Type type)
    {
        this.type = type;
        foreach (var n in Enum.GetNames(type)) byName[n] = Enum.Parse(type, n);
    }

    public override object? ReadBoxed(JsonElement e, BindContext c, object? existing)
    {
        if (e.ValueKind != JsonValueKind.String) throw c.Expected($"one of the names of {type.Name}", e);
        var s = e.GetString()!;
        if (byName.TryGetValue(s, out var v)) return v;
        throw c.Fail($"unknown {type.Name} '{s}'" + ContentNames.Suggest(s, byName.Keys));
    }
}
