namespace Cubeburst.Engine.Core;

/// <summary>Values that outlive scene loads: one set per runtime, which is one per process outside tests.</summary>
public sealed class ProcessValues
{
    readonly Dictionary<object, object?> values = new(ReferenceEqualityComparer.Instance);

    /// <summary>The value under <paramref name="key"/>, or the type's default while none is set.</summary>
    public T? Get<T>(ProcessKey<T> key) => values.TryGetValue(key, out var v) ? (T?)v : default;

    public void Set<T>(ProcessKey<T> key, T value) => values[key] = value;

    public bool Has<T>(ProcessKey<T> key) => values.ContainsKey(key);

    public T GetOrCreate<T>(ProcessKey<T> key, Func<T> create)
    {
        if (values.TryGetValue(key, out var v)) return (T)v!;
        var made = create();
        values[key] = made;
        return made;
    }
}
