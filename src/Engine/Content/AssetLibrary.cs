namespace Cubeburst.Engine.Content;

/// <summary>Shared assets by type and name: built-ins registered in code, the rest loaded once from content.</summary>
public sealed class AssetLibrary
{
    readonly Dictionary<(Type, string), object> assets = new();
    readonly HashSet<(Type, string)> fromContent = new();

    /// <summary>Loads an asset that is not registered yet; set by the content loader.</summary>
    public Func<Type, string, object?>? Loader { get; set; }

    public void Register<T>(string name, T asset) where T : class => Register(typeof(T), name, asset);

    public void Register(Type type, string name, object asset)
    {
        assets[(type, name)] = asset;
        fromContent.Remove((type, name));
    }

    public object? Get(Type type, string name)
    {
        if (assets.TryGetValue((type, name), out var a)) return a;
        var loaded = Loader?.Invoke(type, name);
        if (loaded != null) { assets[(type, name)] = loaded; fromContent.Add((type, name)); }
        return loaded;
    }

    /// <summary>Drops every asset loaded from content, so the next look-ups read the files again; returns them for <see cref="Restore"/>.</summary>
    public Dictionary<(Type, string), object> ForgetLoaded()
    {
        var dropped = new Dictionary<(Type, string), object>();
        foreach (var key in fromContent) { dropped[key] = assets[key]; assets.Remove(key); }
        fromContent.Clear();
        return dropped;
    }

    /// <summary>Puts back what <see cref="ForgetLoaded"/> dropped, discarding whatever was loaded since.</summary>
    public void Restore(Dictionary<(Type, string), object> dropped)
    {
        foreach (var key in fromContent) assets.Remove(key);
        fromContent.Clear();
        foreach (var (key, asset) in dropped) { assets[key] = asset; fromContent.Add(key); }
    }

    public T? Get<T>(string name) where T : class => (T?)Get(typeof(T), name);

    /// <summary>The assets read from content files so far (not the built-ins), by type and name.</summary>
    public IEnumerable<(Type Type, string Name)> FromContent => fromContent;

    public IEnumerable<string> Names(Type type)
    {
        foreach (var k in assets.Keys) if (k.Item1 == type) yield return k.Item2;
    }
}
