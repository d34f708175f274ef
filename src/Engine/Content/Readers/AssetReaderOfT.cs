/*
 * Resolves a name to an asset object: null stays null, a refused name fails before any lookup, and
 * the library's answer counts only if it is a T.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>A shared asset by name, through the runtime's asset library (built-ins first, then content files).</summary>
sealed class AssetReader<T> : Reader<T?> where T : class
{
    /// <summary>
    /// Reader.Make chooses this reader only for types whose asset folder is not null.
    /// </summary>
    static readonly string Folder = TypeCatalog.AssetFolder(typeof(T))!;

    public override T? Read(JsonElement e, BindContext c, T? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw c.Expected($"the name of a {typeof(T).Name} or null", e);
        var name = e.GetString()!;
        var refusal = ContentNames.Refusal(name);
        if (refusal != null) throw c.Fail($"asset name '{name}' refused: {refusal}");
        var asset = c.Runtime.Assets.Get(typeof(T), name);
        if (asset is T t) return t;
        // Reached only on failure: library names and the content folder's names are merged to
        // suggest a near match.
        var known = new SortedSet<string>(c.Runtime.Assets.Names(typeof(T)), StringComparer.Ordinal);
        known.UnionWith(ContentNames.List(c.Source.ContentFolder, Folder));
        throw c.Fail($"unknown {typeof(T).Name} '{name}' (neither built in nor {Folder}/{name}.json)" + ContentNames.Suggest(name, known));
    }
}
