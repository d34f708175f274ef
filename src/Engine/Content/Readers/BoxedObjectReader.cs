using System.Text.Json;
using Cubeburst.Engine.Content.Binding;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>What <see cref="ObjectReader{T}"/> reads into a struct (filled in a box) or a class for a build that cannot make generic code at run time.</summary>
sealed class BoxedObjectReader : Reader
{
    readonly Type type;
    TypeBinder? binder;

    public BoxedObjectReader(Type type) => this.type = type;

    public override bool Merges => true;

    public override object? ReadBoxed(JsonElement e, BindContext c, object? existing)
    {
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) throw c.Expected($"an object ({type.Name})", e);
        binder ??= TypeBinder.For(type, boxed: true);
        var target = existing ?? Activator.CreateInstance(type)!;
        binder.Bind(target, e, c);
        return target;
    }
}
