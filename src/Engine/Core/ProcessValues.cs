namespace Cubeburst.Engine.Core;

/// <summary>Values that outlive scene loads: one set per runtime, which is one per process outside tests.</summary>
public sealed class ProcessValues
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public T GetOrCreate<T>(string key, Func<T> create) where T : class
    {
        if (values.TryGetValue(key, out var v)) return (T)v;
        var made = create();
        values[key] = made;
        return made;
    }

    /// <summary>The value under <paramref name="key"/> when there is one of that type, else null.</summary>
    public T? Get<T>(string key) where T : class => values.TryGetValue(key, out var v) ? v as T : null;

    public bool GetFlag(string key) => values.TryGetValue(key, out var v) && v is true;

    public void SetFlag(string key, bool value) => values[key] = value;

    public void Set(string key, object value) => values[key] = value;
}
