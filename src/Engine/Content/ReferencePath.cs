namespace Cubeburst.Engine;

/// <summary>
/// Paths that content uses for references: "/A/B" from the scene roots, "." the holding object,
/// "A/B" or "./A/B" below it, ".." one up; an optional ":Type" suffix picks a component by type name.
/// </summary>
internal static class ReferencePath
{
    public static SceneObject? Resolve(string path, SceneObject? holder, IReadOnlyList<SceneObject> roots, out string? typeName, out string problem)
    {
        typeName = null;
        problem = "";
        int colon = path.LastIndexOf(':');
        var objPath = path;
        if (colon >= 0)
        {
            typeName = path.Substring(colon + 1);
            objPath = path.Substring(0, colon);
            if (typeName.Length == 0) { problem = "nothing after ':'"; return null; }
            if (objPath.Length == 0) objPath = ".";
        }
        if (objPath.Length == 0) { problem = "the path is empty"; return null; }

        SceneObject? cur;
        int i = 0;
        if (objPath[0] == '/')
        {
            int end = objPath.IndexOf('/', 1);
            if (end < 0) end = objPath.Length;
            var rootName = objPath.AsSpan(1, end - 1);
            cur = null;
            for (int r = 0; r < roots.Count; r++)
                if (rootName.SequenceEqual(roots[r].Name)) { cur = roots[r]; break; }
            if (cur == null)
            {
                var names = new List<string>(roots.Count);
                for (int r = 0; r < roots.Count; r++) names.Add(roots[r].Name);
                problem = $"there is no root object '{rootName}'" + ContentNames.Suggest(rootName.ToString(), names);
                return null;
            }
            i = end;
        }
        else
        {
            if (holder == null) { problem = "a relative path needs an object to start from"; return null; }
            cur = holder;
        }

        while (i < objPath.Length)
        {
            if (objPath[i] == '/') { i++; continue; }
            int end = objPath.IndexOf('/', i);
            if (end < 0) end = objPath.Length;
            var part = objPath.AsSpan(i, end - i);
            i = end;
            if (part is ".") continue;
            if (part is "..")
            {
                var up = cur.Transform.Parent;
                if (up == null) { problem = $"{cur.Path} has no parent"; return null; }
                cur = up.SceneObject;
                continue;
            }
            SceneObject? next = null;
            var ch = cur.Transform.Children;
            for (int k = 0; k < ch.Count; k++)
                if (part.SequenceEqual(ch[k].SceneObject.Name)) { next = ch[k].SceneObject; break; }
            if (next == null)
            {
                var names = new List<string>(ch.Count);
                for (int k = 0; k < ch.Count; k++) names.Add(ch[k].SceneObject.Name);
                problem = names.Count == 0 ? $"{cur.Path} has no children"
                    : $"{cur.Path} has no child '{part}'" + ContentNames.Suggest(part.ToString(), names);
                return null;
            }
            cur = next;
        }
        return cur;
    }
}
