using System.Collections;
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>
/// What <see cref="ArrayReader{TE}"/> and <see cref="ListReader{TE}"/> read, element by boxed element, for a build
/// that cannot make generic code at run time.
/// </summary>
sealed class BoxedSequenceReader : Reader
{
    readonly Type type;
    readonly Reader element;

    public BoxedSequenceReader(Type type, Type elementType)
    {
        this.type = type;
        element = For(elementType, boxed: true);
    }

    public override object? ReadBoxed(JsonElement e, BindContext c, object? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw c.Expected("an array", e);
        int n = e.GetArrayLength();
        var array = type.IsArray ? Array.CreateInstanceFromArrayType(type, n) : null;
        var result = array ?? (IList)Activator.CreateInstance(type)!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            c.Push(ArrayReader<object>.Index(i));
            var v = element.ReadBoxed(item, c, null);
            if (array != null) array.SetValue(v, i); else result.Add(v);
            c.Pop();
            i++;
        }
        return result;
    }
}
