using System.Text.Json;
using Cubeburst.Engine.Content.Binding;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>A nested struct or class written as a JSON object; fields not written keep their current values.</summary>
sealed class ObjectReader<T> : Reader<T>
{
    TypeBinder? binder;

    public override bool Merges => true;

    public override T Read(JsonElement e, BindContext c, T existing)
    {
        if (e.ValueKind == JsonValueKind.Null && !typeof(T).IsValueType) return default!;
        if (e.ValueKind != JsonValueKind.Object) throw c.Expected($"an object ({typeof(T).Name})", e);
        binder ??= TypeBinder.For(typeof(T));
        // Structs are filled in a box and copied out.
        object target = (object?)existing ?? Activator.CreateInstance<T>()!;
        binder.Bind(target, e, c);
        return (T)target;
    }
}
