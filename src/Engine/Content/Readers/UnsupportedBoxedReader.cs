using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>What <see cref="UnsupportedReader{T}"/> says, for a value type, in a build that cannot make generic code at run time.</summary>
sealed class UnsupportedBoxedReader(Type type) : Reader
{
    public override object? ReadBoxed(JsonElement e, BindContext c, object? existing) =>
        throw c.Fail($"fields of type {type.Name} cannot be set from content");
}
