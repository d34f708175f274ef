using System.Runtime.InteropServices;

namespace Cubeburst.Engine.Storage;

/// <summary>Durable whole-file replacement and setting aside of unreadable files, for small files the player keeps.</summary>
internal static class AtomicFile
{
    /// <summary>Writes a temporary file beside <paramref name="path"/>, flushes it, renames it over the old one and flushes the folder.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
        }
        File.Move(temp, path, overwrite: true);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Moves an unreadable file out of the way as "NAME.unreadable-DATE" (numbered, never over an earlier one); returns the new name, or the old one if it could not move.</summary>
    public static string SetAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = AsideName(path, n);
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (IOException) { return path; }
            catch (UnauthorizedAccessException) { return path; }
        }
        return path;
    }

    /// <summary>Copies a file with bad parts beside itself under a set-aside name; null when that fails.</summary>
    public static string? CopyAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = AsideName(path, n);
            try
            {
                File.Copy(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    static string AsideName(string path, int n)
    {
        var stamp = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        return n < 2 ? stamp : $"{stamp}-{n}";
    }

    /// <summary>Makes a rename inside <paramref name="dir"/> durable.</summary>
    public static void FlushFolder(string dir)
    {
        // The rename is durable only once the folder entry is on disk; Windows has no such step.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Posix.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
