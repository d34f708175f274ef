/*
 * Turns a path string into a scene object, transform or component. Read has ReferencePath find the
 * object, then chooses by T: the object itself, its transform, or a component that is a T and
 * matches the optional type suffix. A path that finds nothing is an error, unless the context lets
 * paths outside its roots stay unset.
 */
using System.Text;
using System.Text.Json;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>A scene object, transform or component given by path; see <see cref="ReferencePath"/>.</summary>
sealed class ReferenceReader<T> : Reader<T?> where T : class
{
    public override T? Read(JsonElement e, BindContext c, T? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw c.Expected($"a path to {Article(typeof(T))} or null", e);
        // Without roots there is no scene to search, so even a well-formed path fails.
        if (c.Roots == null) throw c.Fail("assets cannot refer to scene objects");
        Span<char> buffer = stackalloc char[RawJson.MaxChars];
        var path = RawJson.Chars(e, buffer);
        var obj = ReferencePath.Resolve(path, c.Holder, c.Roots, out var typeName, out var problem, c.Children);
        // Only a missing root is forgiven: with the single root A, "/B/C" gives null, while "/A/X"
        // with no child X still fails.
        if (obj == null && c.OutsidePathsUnset && IsOutside(path, c.Roots)) return null;
        if (obj == null) throw c.Fail($"reference '{path}' resolves to nothing: {problem}");
        if (typeof(T) == typeof(SceneObject)) return typeName.IsEmpty ? (T)(object)obj : throw NamesComponent(c, path);
        if (typeof(T) == typeof(Transform)) return typeName.IsEmpty ? (T)(object)obj.Transform : throw NamesComponent(c, path);
        var comps = obj.Components;
        // The first match in component order wins, so an object with two matching components
        // yields the earlier one.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && (typeName.IsEmpty || TypeCatalog.IsNamed(comps[i].GetType(), typeName))) return t;
        throw NoComponent(c, path.ToString(), typeName.IsEmpty ? null : typeName.ToString(), obj);
    }

    /// <summary>An absolute path whose root object is not among <paramref name="roots"/>.</summary>
    static bool IsOutside(ReadOnlySpan<char> path, IReadOnlyList<SceneObject> roots)
    {
        // Relative paths and a bare "/" are not outside, so their failures are reported.
        if (path.Length < 2 || path[0] != '/') return false;
        var rest = path.Slice(1);
        // The root's name ends at the first '/' or ':', so "/Ship:Engine" is judged by "Ship".
        int end = rest.IndexOfAny('/', ':');
        var root = end < 0 ? rest : rest.Slice(0, end);
        for (int i = 0; i < roots.Count; i++) if (root.SequenceEqual(roots[i].Name)) return false;
        return true;
    }

    static ContentException NamesComponent(BindContext c, ReadOnlySpan<char> path) =>
        c.Fail($"reference '{path}' names a component, but the field takes a {typeof(T).Name}");

    static ContentException NoComponent(BindContext c, string path, string? typeName, SceneObject obj)
    {
        var comps = obj.Components;
        var wanted = typeName ?? typeof(T).Name;
        var names = new StringBuilder();
        for (int i = 0; i < comps.Count; i++) names.Append(i == 0 ? "" : ", ").Append(comps[i].GetType().Name);
        // If the named component is present but is not a T, the message adds "that is a" T, so it
        // does not seem to deny that the component exists.
        var found = typeName == null ? null : FindType(comps, typeName);
        return c.Fail($"reference '{path}': object {obj.Path} has no {wanted}" +
            (found != null ? $" that is a {typeof(T).Name}" : "") +
            (comps.Count > 0 ? $" (it has {names})" : " (it has no components)"));
    }

    static Type? FindType(IReadOnlyList<Component> comps, string name)
    {
        for (int i = 0; i < comps.Count; i++) if (TypeCatalog.IsNamed(comps[i].GetType(), name)) return comps[i].GetType();
        return null;
    }

    static string Article(Type t) => t == typeof(SceneObject) ? "an object" : t == typeof(Transform) ? "an object" : "a " + t.Name;
}
