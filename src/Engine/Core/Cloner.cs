using System.Collections;

namespace Cubeburst.Engine;

/// <summary>Copies a subtree with its components and configured fields, redirecting references into the copy.</summary>
internal static class Cloner
{
    sealed class Map
    {
        public readonly Dictionary<object, object> Pairs = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component from, Component to)> Components = new();
    }

    public static SceneObject CloneTree(SceneObject source)
    {
        var map = new Map();
        var copy = CopyStructure(source, map);
        foreach (var (from, to) in map.Components)
        {
            foreach (var m in ConfigMember.For(from.GetType()))
                m.Set(to, Redirect(m.Get(from), m.Type, map));
        }
        foreach (var (from, to) in map.Components) to.OnCloned(from);
        return copy;
    }

    static SceneObject CopyStructure(SceneObject src, Map map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        dst.Layer = src.Layer;
        dst.SetActiveUnchecked(src.ActiveSelf);
        var st = src.Transform; var dt = dst.Transform;
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        map.Pairs[src] = dst;
        map.Pairs[st] = dt;
        foreach (var c in src.Components)
        {
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Attach(dst);
            dst.AddComponentDetached(nc);
            nc.Enabled = c.Enabled;
            map.Pairs[c] = nc;
            map.Components.Add((c, nc));
        }
        foreach (var child in st.Children)
        {
            var cc = CopyStructure(child.SceneObject, map);
            dt.AttachChildUnchecked(cc.Transform);
        }
        return dst;
    }

    static object? Redirect(object? value, Type declared, Map map)
    {
        if (value == null) return null;
        if (value is SceneObject or Transform or Component)
            return map.Pairs.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Array arr)
        {
            var elem = arr.GetType().GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Redirect(arr.GetValue(i), elem, map), i);
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = value.GetType().GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
            foreach (var item in list) copy.Add(Redirect(item, elem, map));
            return copy;
        }
        return value;
    }
}
