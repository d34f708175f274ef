namespace Cubeburst.Tools.Release;

/// <summary>A file to pack: its path inside the archive ('/' separated), where its bytes come from, and its Unix mode.</summary>
public sealed record ArchiveEntry(string Name, string Source, UnixFileMode Mode)
{
    public const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    public const UnixFileMode Executable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>
    /// Every file under <paramref name="folder"/>, under <paramref name="prefix"/> in the archive, sorted so that two
    /// packs of the same folder list alike. The program, native libraries and scripts are executable; the rest is not
    /// (the published folder's own modes depend on the machine that built it).
    /// </summary>
    public static List<ArchiveEntry> FromFolder(string folder, string prefix, string programName)
    {
        var list = new List<ArchiveEntry>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            list.Add(new ArchiveEntry(prefix + rel, file, IsExecutable(rel, programName) ? Executable : Plain));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    static bool IsExecutable(string rel, string programName)
    {
        if (rel.Contains('/')) return false;
        return rel == programName || rel == "createdump" || rel.EndsWith(".so", StringComparison.Ordinal)
            || rel.EndsWith(".dylib", StringComparison.Ordinal) || rel.EndsWith(".sh", StringComparison.Ordinal)
            || rel.EndsWith(".desktop", StringComparison.Ordinal);
    }
}
