/*
 * Takes types that no other reader handles: creating it succeeds, and reading any value fails.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class UnsupportedReader<T> : Reader<T>
{
    public override T Read(JsonElement e, BindContext c, T existing) =>
        throw c.Fail($"fields of type {typeof(T).Name} cannot be set from content");
}
