/*
 * Duplicates a scene object and all below it in two passes. CopyStructure builds the objects,
 * transforms and components and pairs each source with its copy in a Map; only then does CloneTree
 * fill the configured fields, so a reference to anything in the subtree, even a later sibling,
 * finds its copy, while one leading outside keeps its target. The field work is done by a Copier
 * per component type, compiled from expression trees or working through reflection. Copiers stay
 * cached across clones, whereas a Map serves a single one.
 */
using System.Collections;
using System.Linq.Expressions;
using Cubeburst.Engine.Content;

namespace Cubeburst.Engine.Core;

/// <summary>Copies a subtree with its components and configured fields, redirecting references into the copy.</summary>
internal static class Cloner
{
    internal sealed class Map
    {
        /// <summary>
        /// Source object, transform or component to its copy, matched by reference so that a type
        /// overriding Equals cannot be mistaken for another instance.
        /// </summary>
        public readonly Dictionary<object, object> Pairs = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Filled parent first, an object's components before its children's; fields are copied and
        /// OnCloned is called in this order.
        /// </summary>
        public readonly List<(Component from, Component to, Copier copier)> Components = new();
        public bool Reflected;
    }

    /// <summary>How to make and fill a copy of one component type, compiled once per type.</summary>
    internal sealed class Copier
    {
        public required Func<Component> Create;
        public required Action<Component, Component, Map> CopyFields;
    }

    /// <summary>
    /// Kept apart because one type can be cloned both ways, and a copier of one kind must not be
    /// handed to a clone asking for the other.
    /// </summary>
    static readonly Dictionary<Type, Copier> copiers = new(), reflectedCopiers = new();

    public static SceneObject CloneTree(SceneObject source) => CloneTree(source, reflected: !ConfigMember.Compiles);

    /// <summary>With <paramref name="reflected"/>, fields are copied through reflection, as a natively compiled build must.</summary>
    internal static SceneObject CloneTree(SceneObject source, bool reflected)
    {
        var map = new Map { Reflected = reflected };
        var copy = CopyStructure(source, map);
        foreach (var (from, to, copier) in map.Components) copier.CopyFields(from, to, map);
        // A loop of its own, so each OnCloned finds the fields of the whole copy filled, not just
        // its own component's.
        foreach (var (from, to, _) in map.Components) to.OnCloned(from);
        return copy;
    }

    /// <summary>
    /// Recurses depth first. Children are attached to their copied parent, but the top copy is
    /// returned without being attached to the source's parent.
    /// </summary>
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
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var copier = For(c.GetType(), map.Reflected);
            var nc = copier.Create();
            nc.Attach(dst);
            dst.AddComponentDetached(nc);
            nc.Enabled = c.Enabled;
            map.Pairs[c] = nc;
            map.Components.Add((c, nc, copier));
        }
        var children = st.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var cc = CopyStructure(children[i].SceneObject, map);
            dt.AttachChildUnchecked(cc.Transform);
        }
        return dst;
    }

    static Copier For(Type type, bool reflected)
    {
        var cache = reflected ? reflectedCopiers : copiers;
        // Held while the copier is built, so threads cloning the same new type wait for one build
        // instead of repeating it or corrupting the dictionary.
        lock (cache)
        {
            if (!cache.TryGetValue(type, out var c)) cache[type] = c = reflected ? Reflected(type) : Compile(type);
            return c;
        }
    }

    /// <summary>
    /// One assignment per configured member, in order: values and plain objects are copied as they are,
    /// references to objects, transforms and components go through the map, arrays and lists are copied.
    /// </summary>
    static Copier Compile(Type type)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(Map), "map");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, type)), Expression.Assign(dst, Expression.Convert(to, type)) };
        foreach (var m in ConfigMember.For(type))
        {
            var t = m.Type;
            Expression read = Expression.MakeMemberAccess(src, m.Member);
            Expression value;
            // The declared type picks the copy once, at build time: a List<SceneObject> member
            // gets CopyList, while one declared as object or an interface goes to Redirect, which
            // looks at the value on each clone, and is cast back.
            if (IsPlain(t)) value = read;
            else if (IsReference(t)) value = Expression.Call(typeof(Cloner), nameof(MapReference), new[] { t }, read, map);
            else if (t.IsArray && t.GetArrayRank() == 1) value = Expression.Call(typeof(Cloner), nameof(CopyArray), new[] { t.GetElementType()! }, read, map);
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) value = Expression.Call(typeof(Cloner), nameof(CopyList), t.GetGenericArguments(), read, map);
            else value = Expression.Convert(Expression.Call(typeof(Cloner), nameof(Redirect), null, Expression.Convert(read, typeof(object)), map), t);
            body.Add(Expression.Assign(Expression.MakeMemberAccess(dst, m.Member), value));
        }
        var copy = Expression.Lambda<Action<Component, Component, Map>>(Expression.Block(new[] { src, dst }, body), from, to, map).Compile();
        // Needs a parameterless constructor; a type without one fails here, while its copier is
        // built. The constructor runs for each copy before any field is assigned.
        var create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
        return new Copier { Create = create, CopyFields = copy };
    }

    /// <summary>The same copy through reflection, for a runtime that cannot compile code: one boxed read and write a member.</summary>
    static Copier Reflected(Type type)
    {
        var members = ConfigMember.For(type);
        var plain = new bool[members.Length];
        // Worked out once per type and captured by the delegate, so a clone does not repeat the
        // type tests.
        for (int i = 0; i < members.Length; i++) plain[i] = IsPlain(members[i].Type);
        return new Copier
        {
            Create = () => (Component)Activator.CreateInstance(type)!,
            CopyFields = (from, to, map) =>
            {
                for (int i = 0; i < members.Length; i++)
                {
                    var value = members[i].Get(from);
                    members[i].Set(to, plain[i] ? value : Copy(value, map));
                }
            },
        };
    }

    /// <summary>What the compiled copy does for a member that is not plain, by the value's own type.</summary>
    static object? Copy(object? value, Map map) =>
        value is Array arr && IsPlain(arr.GetType().GetElementType()!) ? arr.Clone() : Redirect(value, map);

    static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>A declared type whose values can never be an object, transform, component, array or list.</summary>
    static bool IsPlain(Type t)
    {
        // A struct is copied whole, with references inside it unchanged.
        if (t.IsValueType || t == typeof(string)) return true;
        // An interface or object member may hold a component or list at run time, and even an
        // int[] needs its own copy, so none of these can be assigned directly.
        if (t.IsInterface || t == typeof(object) || t.IsArray || IsReference(t) || t == typeof(Array)) return false;
        // Just List<> itself is singled out; a Dictionary<string, int> member counts as plain, and
        // source and copy share the instance.
        return !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
    }

    /// <summary>
    /// The cast holds because a copy is created with its source's run-time type.
    /// </summary>
    static T? MapReference<T>(T? value, Map map) where T : class =>
        value != null && map.Pairs.TryGetValue(value, out var mapped) ? (T)mapped : value;

    /// <summary>
    /// Evaluated once per element type, on first use, rather than for each array or list.
    /// </summary>
    static class Elements<T>
    {
        public static readonly bool Plain = IsPlain(typeof(T));
        public static readonly bool Reference = IsReference(typeof(T));
    }

    static T[]? CopyArray<T>(T[]? array, Map map)
    {
        if (array == null) return null;
        // A Component[] member may hold an array of a subclass; Redirect creates the copy from the
        // value's own element type, which new T[] would widen.
        if (array.GetType() != typeof(T[])) return (T[]?)Redirect(array, map); // an array of a derived type
        if (Elements<T>.Plain) return (T[])array.Clone();
        var copy = new T[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = Element(array[i], map);
        return copy;
    }

    static List<T>? CopyList<T>(List<T>? list, Map map)
    {
        if (list == null) return null;
        // An instance of a class derived from List<T> is not copied but shared, as Redirect also
        // does.
        if (list.GetType() != typeof(List<T>)) return list;
        var copy = new List<T>(list.Count);
        if (Elements<T>.Plain) copy.AddRange(list);
        else for (int i = 0; i < list.Count; i++) copy.Add(Element(list[i], map));
        return copy;
    }

    static T Element<T>(T value, Map map)
    {
        // Null entries keep their slot, and must stop here because a dictionary lookup throws on a
        // null key.
        if (value == null) return value;
        if (Elements<T>.Reference) return map.Pairs.TryGetValue(value, out var mapped) ? (T)mapped : value;
        return (T)Redirect(value, map)!;
    }

    /// <summary>The general case, by the value's own type.</summary>
    static object? Redirect(object? value, Map map)
    {
        // Recurses through nested containers: a List<List<SceneObject>> gets a new outer list, new
        // inner lists and mapped objects. New arrays and lists are not entered in the map, so two
        // fields holding the same list end up with a copy each.
        if (value == null) return null;
        if (value is SceneObject or Transform or Component)
            return map.Pairs.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Array arr)
        {
            var elem = arr.GetType().GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Redirect(arr.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
            foreach (var item in list) copy.Add(Redirect(item, map));
            return copy;
        }
        // Strings, boxed values and other objects are passed on as they are, so a mutable one is
        // shared with the source.
        return value;
    }
}
