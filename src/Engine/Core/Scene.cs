namespace Cubeburst.Engine.Core;

/// <summary>A loaded scene: a named forest of scene objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    public Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Services = new ServiceRegistry("scene '" + name + "'", runtime.Services);
    }

    public Runtime Runtime { get; }
    /// <summary>Services that live as long as the scene, falling back on the runtime's; <see cref="ISceneService"/> components join by themselves.</summary>
    public ServiceRegistry Services { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>True once the scene is the active one; objects get hooks only then.</summary>
    public bool IsLive { get; internal set; }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Adds a finished object tree as a root without running hooks (used while building a scene).</summary>
    public void AddRootUnlive(SceneObject obj)
    {
        if (IsLive) throw new InvalidOperationException($"cannot add a root to scene '{Name}' while it is playing; use Runtime.CreateObject or Runtime.Instantiate");
        obj.SetSceneRecursive(this);
        roots.Add(obj);
    }

    /// <summary>"/A/B": a root named A, then its child B.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/') return null;
        int start = 1;
        int end = path.IndexOf('/', start);
        var rootName = end < 0 ? path.AsSpan(start) : path.AsSpan(start, end - start);
        for (int i = 0; i < roots.Count; i++)
        {
            if (!rootName.SequenceEqual(roots[i].Name)) continue;
            if (end < 0) return roots[i];
            return roots[i].FindChild(path.Substring(end + 1));
        }
        return null;
    }

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].SceneObject);
        }
    }
}
