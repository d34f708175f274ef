using System.Runtime.InteropServices;

namespace Cubeburst.Engine;

/// <summary>Durable whole-file replacement and setting aside of unreadable files, for small files the player keeps.</summary>
public static class AtomicFile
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
        var stamp = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        var aside = stamp;
        for (int n = 2; n < 1000; n++)
        {
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { aside = $"{stamp}-{n}"; }
            catch (IOException) { return path; }
            catch (UnauthorizedAccessException) { return path; }
        }
        return path;
    }

    static void FlushFolder(string dir)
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
