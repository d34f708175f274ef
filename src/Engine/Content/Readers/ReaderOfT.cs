/*
 * Routes boxed reads to the typed Read, passing default when existing is not a T.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

internal abstract class Reader<T> : Reader
{
    public abstract T Read(JsonElement e, BindContext c, T existing);

    public override object? ReadBoxed(JsonElement e, BindContext c, object? existing) => Read(e, c, existing is T t ? t : default!);
}
