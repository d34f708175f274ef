namespace Cubeburst.Engine.Content;

/// <summary>Safe content names (one file name, no way out of its folder) and nearest-name suggestions.</summary>
internal static class ContentNames
{
    // Refused everywhere so content that works on one desktop works on all of them.
    static readonly char[] BadChars = { '/', '\\', ':', '*', '?', '"', '<', '>', '|', '\0' };

    /// <summary>Why <paramref name="name"/> cannot name a content file, or null when it can.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        if (name.Contains('/') || name.Contains('\\')) return "the name contains a path separator";
        if (name == "." || name == ".." || name.Contains("..")) return "the name contains '..'";
        if (Path.IsPathRooted(name)) return "the name is an absolute path";
        foreach (var ch in name)
            if (ch < 32 || Array.IndexOf(BadChars, ch) >= 0) return $"the name contains the invalid character '{(ch < 32 ? "\\u" + ((int)ch).ToString("x4") : ch.ToString())}'";
        if (name != name.Trim() || name.EndsWith('.')) return "the name starts or ends with a space or ends with a dot";
        return null;
    }

    /// <summary>
    /// The file "FOLDER/NAME.json" under <paramref name="contentRoot"/> when it exists with exactly that
    /// spelling (file systems differ in case rules, so the listing decides), or null.
    /// </summary>
    internal static string? ExactFile(string contentRoot, string folder, string name)
    {
        var dir = Path.Combine(contentRoot, folder);
        var path = Path.GetFullPath(Path.Combine(dir, name + ".json"));
        var fullDir = Path.GetFullPath(dir) + Path.DirectorySeparatorChar;
        if (!path.StartsWith(fullDir, StringComparison.Ordinal)) return null;
        if (!File.Exists(path)) return null;
        foreach (var f in Directory.EnumerateFiles(dir, "*.json"))
            if (Path.GetFileNameWithoutExtension(f) == name) return path;
        return null;
    }

    /// <summary>
    /// Why the file at <paramref name="relative"/> may not be read as content: it is, or lies in, a link that leads outside
    /// the content folder. Null when it stays inside (or does not exist).
    /// </summary>
    internal static string? Escapes(string contentRoot, string relative)
    {
        string root, real;
        try
        {
            root = RealPath(contentRoot);
            real = RealPath(Path.Combine(contentRoot, relative));
        }
        catch (IOException e) { return "cannot be followed: " + e.Message; }
        catch (UnauthorizedAccessException e) { return "cannot be followed: " + e.Message; }
        if (real.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return $"is a link that leads outside the content folder (to {real}); content files must lie inside it";
    }

    /// <summary>The path with every link along it followed, as the system will open it.</summary>
    static string RealPath(string path, int depth = 0)
    {
        if (depth > 40) throw new IOException("too many links in a row (a loop?)");
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var part in full.Substring(root.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            // A chain of links is followed to its end; a loop throws IOException.
            var target = info.LinkTarget == null ? null : info.ResolveLinkTarget(returnFinalTarget: true);
            current = target == null ? next : RealPath(target.FullName, depth + 1);
        }
        return current;
    }

    /// <summary>Names of the "*.json" files in a content folder, sorted.</summary>
    internal static List<string> List(string contentRoot, string folder)
    {
        var list = new List<string>();
        var dir = Path.Combine(contentRoot, folder);
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*.json")) list.Add(Path.GetFileNameWithoutExtension(f));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>"; did you mean 'X'?" for the candidate nearest to <paramref name="wrong"/>, or "" when there is none.</summary>
    public static string Suggest(string wrong, IEnumerable<string> candidates)
    {
        var best = Nearest(wrong, candidates);
        return best == null ? "" : $"; did you mean '{best}'?";
    }

    /// <summary>The candidate with the smallest edit distance ignoring case, then counting it, ties to the first in ordinal order.</summary>
    public static string? Nearest(string wrong, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestScore = int.MaxValue;
        var lower = wrong.ToLowerInvariant();
        foreach (var c in candidates)
        {
            if (c == wrong) continue;
            int score = Distance(lower, c.ToLowerInvariant()) * 1000 + Distance(wrong, c);
            if (score < bestScore || (score == bestScore && string.CompareOrdinal(c, best) < 0)) { best = c; bestScore = score; }
        }
        return best;
    }

    /// <summary>Edit distance where swapping two neighbouring letters costs one.</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
