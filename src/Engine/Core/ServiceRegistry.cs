namespace Cubeburst.Engine.Core;

/// <summary>
/// Shared objects found by their type. A scene's registry falls back on its runtime's, so a service that lives as
/// long as the scene (the level's controller) and one that lives as long as the process (an SDK) are asked for alike.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();
    readonly ServiceRegistry? parent;
    readonly string owner;

    /// <param name="owner">What the registry serves, for messages: "scene 'Level1'", "the process".</param>
    public ServiceRegistry(string owner, ServiceRegistry? parent = null)
    {
        this.owner = owner;
        this.parent = parent;
    }

    /// <summary>Serves <paramref name="service"/> as <typeparamref name="T"/> here, in place of any earlier one.</summary>
    public T Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
        return service;
    }

    /// <summary>Serves <paramref name="service"/> as <paramref name="type"/> unless one is served as that type already.</summary>
    internal void RegisterFirst(Type type, object service) => services.TryAdd(type, service);

    /// <summary>Stops serving <typeparamref name="T"/> here (a fallback registry's stays); false when none was.</summary>
    public bool Remove<T>() where T : class => services.Remove(typeof(T));

    /// <summary>The <typeparamref name="T"/> served here or by the fallback, null when there is none.</summary>
    public T? Find<T>() where T : class
    {
        for (var r = this; r != null; r = r.parent)
            if (r.services.TryGetValue(typeof(T), out var s)) return (T)s;
        return null;
    }

    /// <summary>The <typeparamref name="T"/> served here or by the fallback; throws naming the type when there is none.</summary>
    public T Get<T>() where T : class => Find<T>() ?? throw new InvalidOperationException(
        $"no {typeof(T).Name} is served in {Where()}; register one first with Services.Register<{typeof(T).Name}>(...)");

    /// <summary>The <typeparamref name="T"/> served here or by the fallback, else the one <paramref name="create"/> makes, served here from now on.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class => Find<T>() ?? Register(create());

    string Where() => parent == null ? owner : owner + " or " + parent.Where();
}
