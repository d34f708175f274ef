using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content;

/// <summary>
/// Paths that content uses for references: "/A/B" from the scene roots, "." the holding object,
/// "A/B" or "./A/B" below it, ".." one up (from a root: the other roots); an optional ":Type" suffix
/// picks a component by type name.
/// </summary>
internal static class ReferencePath
{
    public static SceneObject? Resolve(ReadOnlySpan<char> path, SceneObject? holder, IReadOnlyList<SceneObject> roots,
        out ReadOnlySpan<char> typeName, out string problem, ChildIndex? index = null)
    {
        typeName = default;
        problem = "";
        int colon = path.LastIndexOf(':');
        var objPath = path;
        if (colon >= 0)
        {
            typeName = path.Slice(colon + 1);
            objPath = path.Slice(0, colon);
            if (typeName.Length == 0) { problem = "nothing after ':'"; return null; }
            if (objPath.Length == 0) objPath = ".";
        }
        if (objPath.Length == 0) { problem = "the path is empty"; return null; }

        // A null object means the scene level, above the root objects.
        SceneObject? cur;
        int i = 0;
        if (objPath[0] == '/')
        {
            // Many objects name the same absolute place; the finished tree answers it once.
            if (index != null && index.Absolute(objPath) is SceneObject known) return known;
            cur = null; i = 1;
        }
        else
        {
            if (holder == null) { problem = "a relative path needs an object to start from"; return null; }
            cur = holder;
        }

        while (i < objPath.Length)
        {
            if (objPath[i] == '/') { i++; continue; }
            int len = objPath.Slice(i).IndexOf('/');
            if (len < 0) len = objPath.Length - i;
            var part = objPath.Slice(i, len);
            i += len;
            if (part is ".") continue;
            if (part is "..")
            {
                if (cur == null) { problem = "'..' goes above the root objects"; return null; }
                cur = cur.Transform.Parent?.SceneObject;
                continue;
            }
            SceneObject? next = null;
            if (cur == null)
            {
                for (int r = 0; r < roots.Count; r++)
                    if (part.SequenceEqual(roots[r].Name)) { next = roots[r]; break; }
            }
            else if (index != null) next = index.Child(cur.Transform, part);
            else
            {
                var ch = cur.Transform.Children;
                for (int k = 0; k < ch.Count; k++)
                    if (part.SequenceEqual(ch[k].SceneObject.Name)) { next = ch[k].SceneObject; break; }
            }
            if (next == null) { problem = Missing(cur, part.ToString(), roots); return null; }
            cur = next;
        }
        if (cur == null) problem = "the path ends above the root objects";
        else if (index != null && objPath[0] == '/') index.RememberAbsolute(objPath, cur);
        return cur;
    }

    /// <summary>
    /// Runs only after a step has failed, so the list of names costs nothing on a successful walk.
    /// </summary>
    static string Missing(SceneObject? parent, string part, IReadOnlyList<SceneObject> roots)
    {
        var names = new List<string>();
        if (parent == null) { for (int r = 0; r < roots.Count; r++) names.Add(roots[r].Name); }
        else { var ch = parent.Transform.Children; for (int k = 0; k < ch.Count; k++) names.Add(ch[k].SceneObject.Name); }
        if (parent == null) return $"there is no root object '{part}'" + ContentNames.Suggest(part, names);
        if (names.Count == 0) return $"{parent.Path} has no children";
        return $"{parent.Path} has no child '{part}'" + ContentNames.Suggest(part, names);
    }
}

/// <summary>Children by name for objects with many children, while a finished tree is being bound.</summary>
internal sealed class ChildIndex
{
    const int Linear = 12;
    readonly Dictionary<Transform, Dictionary<string, SceneObject>> byParent = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, SceneObject> absolute = new(StringComparer.Ordinal);
    Transform? lastParent;
    Dictionary<string, SceneObject>? lastNames;

    public SceneObject? Absolute(ReadOnlySpan<char> path) =>
        absolute.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(path, out var o) ? o : null;

    public void RememberAbsolute(ReadOnlySpan<char> path, SceneObject o) => absolute[path.ToString()] = o;

    public SceneObject? Child(Transform parent, ReadOnlySpan<char> name)
    {
        var ch = parent.Children;
        if (ch.Count <= Linear)
        {
            for (int k = 0; k < ch.Count; k++)
                if (name.SequenceEqual(ch[k].SceneObject.Name)) return ch[k].SceneObject;
            return null;
        }
        // Siblings bound one after another ask about the same parent: keep its index at hand.
        Dictionary<string, SceneObject>? names;
        if (parent == lastParent) names = lastNames!;
        else if (!byParent.TryGetValue(parent, out names))
        {
            names = new Dictionary<string, SceneObject>(ch.Count, StringComparer.Ordinal);
            // The first of equal names wins, as a walk by name finds it.
            for (int k = 0; k < ch.Count; k++) names.TryAdd(ch[k].SceneObject.Name, ch[k].SceneObject);
            byParent[parent] = names;
        }
        lastParent = parent;
        lastNames = names;
        return names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var o) ? o : null;
    }
}
