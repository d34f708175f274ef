/*
 * Packs a list of entries into a gzipped tar or a zip, reading each source file from disk as it
 * goes. Both writers replace whatever is at the path, write the folders that Folders derives from
 * the entry names, then the files in the caller's order.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Cubeburst.Tools.Release;

/// <summary>Writes the archives a player downloads, with Unix modes kept so the program stays executable once unpacked.</summary>
public static class Archive
{
    public static void WriteTarGz(string path, IReadOnlyList<ArchiveEntry> entries)
    {
        using var file = File.Create(path);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        // Disposal runs in reverse order: the tar writes its end marker, gzip flushes its last
        // block, then the file closes.
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        foreach (var dir in Folders(entries))
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, dir) { Mode = ArchiveEntry.Executable | UnixFileMode.UserWrite, ModificationTime = Stamp(entries) });
        foreach (var e in entries)
        {
            using var data = File.OpenRead(e.Source);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, e.Name) { Mode = e.Mode, DataStream = data, ModificationTime = File.GetLastWriteTimeUtc(e.Source) });
        }
    }

    public static void WriteZip(string path, IReadOnlyList<ArchiveEntry> entries)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var dir in Folders(entries))
            zip.CreateEntry(dir).ExternalAttributes = Attributes(ArchiveEntry.Executable | UnixFileMode.UserWrite, directory: true);
        foreach (var e in entries)
        {
            var entry = zip.CreateEntry(e.Name, CompressionLevel.SmallestSize);
            // Set before Open, since an entry being created refuses a new time once its stream has
            // been opened.
            entry.LastWriteTime = File.GetLastWriteTime(e.Source);
            // the high half holds the Unix mode, which macOS's and Linux's unzip tools apply
            entry.ExternalAttributes = Attributes(e.Mode, directory: false);
            using var to = entry.Open();
            using var from = File.OpenRead(e.Source);
            from.CopyTo(to);
        }
    }

    /// <summary>
    /// A 0755 folder gives 0x41ED0010 and a 0644 file 0x81A40000, which turns negative as an int
    /// with its bits intact.
    /// </summary>
    static int Attributes(UnixFileMode mode, bool directory) =>
        (int)(((uint)mode | (directory ? 0x4000u : 0x8000u)) << 16) | (directory ? 0x10 : 0);

    /// <summary>Every folder the entries lie in, parents first, each ending in '/'.</summary>
    static IEnumerable<string> Folders(IReadOnlyList<ArchiveEntry> entries)
    {
        // "a/b/c.txt" adds "a/" and "a/b/"; the set drops repeats, and ordinal order puts a prefix
        // before anything longer.
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
            for (int i = e.Name.IndexOf('/'); i >= 0; i = e.Name.IndexOf('/', i + 1))
                seen.Add(e.Name[..(i + 1)]);
        return seen;
    }

    static DateTimeOffset Stamp(IReadOnlyList<ArchiveEntry> entries) =>
        entries.Count == 0 ? DateTimeOffset.UtcNow : entries.Max(e => File.GetLastWriteTimeUtc(e.Source));
}
