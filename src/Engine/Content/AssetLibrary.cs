namespace Cubeburst.Engine;

/// <summary>Shared assets by type and name: built-ins registered in code, the rest loaded once from content.</summary>
public sealed class AssetLibrary
{
    readonly Dictionary<(Type, string), object> assets = new();

    /// <summary>Loads an asset that is not registered yet; set by the content loader.</summary>
    public Func<Type, string, object?>? Loader { get; set; }

    public void Register<T>(string name, T asset) where T : class => assets[(typeof(T), name)] = asset;

    public void Register(Type type, string name, object asset) => assets[(type, name)] = asset;

    public object? Get(Type type, string name)
    {
        if (assets.TryGetValue((type, name), out var a)) return a;
        var loaded = Loader?.Invoke(type, name);
        if (loaded != null) assets[(type, name)] = loaded;
        return loaded;
    }

    public T? Get<T>(string name) where T : class => (T?)Get(typeof(T), name);

    public IEnumerable<string> Names(Type type)
    {
        foreach (var k in assets.Keys) if (k.Item1 == type) yield return k.Item2;
    }
}
