using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Engine.Core;

/// <summary>
/// Gets a newly built subtree (a loaded scene's roots, a clone) ready before any of it is shown: its engine
/// components make their buffers, and the runtime's lists make room for all of its components. Nothing is
/// destroyed during a level, so showing any part of it later, or knocking a piece loose, needs no new memory.
/// </summary>
internal static class Preparation
{
    struct Counts
    {
        public int Components, Renderers, Colliders, Bodies;
    }

    public static void Run(Runtime runtime, IReadOnlyList<SceneObject> roots)
    {
        var n = new Counts();
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], ref n);
        Reserve(runtime, n);
    }

    public static void Run(Runtime runtime, SceneObject root)
    {
        var n = new Counts();
        Walk(root, ref n);
        Reserve(runtime, n);
    }

    public static void Run(Runtime runtime, Component reserved)
    {
        var n = new Counts();
        Count(reserved, ref n);
        Reserve(runtime, n);
    }

    static void Walk(SceneObject o, ref Counts n)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) Count(comps[i], ref n);
        var reserved = o.Reserved;
        if (reserved != null) Count(reserved, ref n);
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].SceneObject, ref n);
    }

    static void Count(Component c, ref Counts n)
    {
        c.Prepare();
        n.Components++;
        if (c is MeshRenderer) n.Renderers++;
        else if (c is Collider) n.Colliders++;
        else if (c is Rigidbody) n.Bodies++;
    }

    static void Reserve(Runtime runtime, in Counts n)
    {
        runtime.Lifecycle.Reserve(n.Components);
        if (n.Renderers > 0) RenderWorld.Of(runtime).Reserve(n.Renderers);
        if (n.Colliders > 0 || n.Bodies > 0) runtime.Physics.Reserve(n.Colliders, n.Bodies);
    }
}
