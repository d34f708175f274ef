namespace Cubeburst.Engine.Core;

/// <summary>A node of the scene tree: name, active flag, layer, tag, transform and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    int layer;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public Runtime? Runtime => Scene?.Runtime;
    public IReadOnlyList<Component> Components => components;

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (layer == value) return;
            layer = value;
            for (int i = 0; i < components.Count; i++) components[i].OnLayerChanged();
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return Scene != null && Scene.IsLive;
        }
    }

    /// <summary>Shows or hides the object. Components that become active for the first time run their creation hook before this returns.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void SetActiveUnchecked(bool value) => activeSelf = value;

    /// <summary>Sets the layer without the layer hook, for objects still being built.</summary>
    internal void SetLayerUnchecked(int value) => layer = value;

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Runtime!.Lifecycle.Activate(this);
        else Scene?.Runtime.Lifecycle.Deactivate(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        if (scene != null)
            for (int i = 0; i < components.Count; i++) Serve(scene, components[i]);
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++) ch[i].SceneObject.SetSceneRecursive(scene);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = reserved as T;
        if (c != null) reserved = null;
        else c = new T();
        AddComponent(c);
        return c;
    }

    Component? reserved;

    /// <summary>The component made ahead by <see cref="Reserve{T}"/>, not yet added.</summary>
    internal Component? Reserved => reserved;

    /// <summary>
    /// Makes now the component that a later <see cref="AddComponent{T}()"/> of this type attaches (with room for it
    /// on the object and in the runtime), so adding it mid-level allocates nothing. Nothing else changes: it is not
    /// on the object until added, and its hooks run then, as for any added component.
    /// </summary>
    public void Reserve<T>() where T : Component, new()
    {
        if (reserved != null) return;
        reserved = new T();
        components.EnsureCapacity(components.Count + 1);
        var rt = Runtime;
        if (rt != null) Preparation.Run(rt, reserved);
    }

    /// <summary>Attaches a component. On an object active in a live scene its creation hook runs at once.</summary>
    public void AddComponent(Component c)
    {
        if (c.IsAttached)
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to {Path}: it is already on {c.SceneObject.Path}; add a new {c.GetType().Name}, or clone the object it is on");
        c.Attach(this);
        components.Add(c);
        if (Scene != null) Serve(Scene, c);
        if (ActiveInHierarchy) Runtime!.Lifecycle.CreateAndEnable(c);
    }

    internal void AddComponentDetached(Component c) => components.Add(c);

    static void Serve(Scene scene, Component c)
    {
        if (c is ISceneService) scene.Services.RegisterFirst(c.GetType(), c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i])) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>First match on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyIgnoringScene()) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var found = ch[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All matches on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyIgnoringScene()) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) into.Add(t);
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++) ch[i].SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Nearest match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Nearest match strictly above this object.</summary>
    public T? GetComponentInAncestors<T>() where T : class =>
        Transform.Parent?.SceneObject.GetComponentInParent<T>();

    bool ActiveInHierarchyIgnoringScene()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.SceneObject.activeSelf) return false;
        return true;
    }

    /// <summary>Child by a relative path of names ("A/B").</summary>
    public SceneObject? FindChild(string path)
    {
        var cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            var ch = cur.Transform.Children;
            for (int i = 0; i < ch.Count; i++)
                if (ch[i].SceneObject.Name == part) { next = ch[i].SceneObject; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>"/Root/Child" path of this object in its tree.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            return "/" + string.Join('/', parts);
        }
    }

    public override string ToString() => Name;
}
