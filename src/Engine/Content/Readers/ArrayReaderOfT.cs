/*
 * Builds a new array from a JSON array, passing each item to the element type's reader with its
 * index pushed on the context.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class ArrayReader<TE> : Reader<TE[]?>
{
    readonly Reader<TE> element = For<TE>();

    public override TE[]? Read(JsonElement e, BindContext c, TE[]? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw c.Expected("an array", e);
        var result = new TE[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            c.Push(Index(i));
            // Items start from default, so nothing carries over from the existing array.
            result[i] = element.Read(item, c, default!);
            c.Pop();
            i++;
        }
        return result;
    }

    /// <summary>
    /// Labels up to [63] are prebuilt; higher ones are formatted per call.
    /// </summary>
    static readonly string[] indices = Enumerable.Range(0, 64).Select(i => $"[{i}]").ToArray();
    internal static string Index(int i) => i < indices.Length ? indices[i] : $"[{i}]";
}
