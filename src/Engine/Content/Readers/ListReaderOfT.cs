/*
 * Builds a new list from a JSON array, so the existing list is replaced and not appended to; null
 * gives null.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class ListReader<TE> : Reader<List<TE>?>
{
    readonly Reader<TE> element = For<TE>();

    public override List<TE>? Read(JsonElement e, BindContext c, List<TE>? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw c.Expected("an array", e);
        var result = new List<TE>(e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Each push needs its pop before the next item, or later indices would nest.
            c.Push(ArrayReader<TE>.Index(i++));
            result.Add(element.Read(item, c, default!));
            c.Pop();
        }
        return result;
    }
}
