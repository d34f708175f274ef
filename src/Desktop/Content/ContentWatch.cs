using System.Diagnostics;

namespace Cubeburst.Desktop.Content;

/// <summary>
/// Notes every file saved under a content folder (on the watcher's own thread) and hands the game thread the batch
/// once it has settled: an editor writes a file in several steps (a temporary file, a rename, a second write), and
/// reading between them would load half a file.
/// </summary>
public sealed class ContentWatch : IDisposable
{
    /// <summary>Quiet time after the last event before a batch counts as saved.</summary>
    public const double SettleSeconds = 0.08;

    readonly string folder;
    readonly FileSystemWatcher watcher;
    readonly object gate = new();
    readonly List<string> changed = new();
    long firstAt, lastAt;

    ContentWatch(string folder, FileSystemWatcher watcher)
    {
        this.folder = folder;
        this.watcher = watcher;
    }

    /// <summary>Starts watching <paramref name="folder"/> and its subfolders; null (and a log line) where the system cannot.</summary>
    public static ContentWatch? TryStart(string folder, Action<string> log)
    {
        FileSystemWatcher? w = null;
        try
        {
            w = new FileSystemWatcher(folder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            var watch = new ContentWatch(folder, w);
            w.Changed += watch.OnChange;
            w.Created += watch.OnChange;
            w.Deleted += watch.OnChange;
            w.Renamed += watch.OnRename;
            // Too many events at once: the folder may have changed anywhere.
            w.Error += (_, _) => watch.Note("*");
            w.EnableRaisingEvents = true;
            return watch;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            w?.Dispose();
            log($"watch: cannot watch {folder} ({e.Message}); F5 still reloads the scene");
            return null;
        }
    }

    void OnChange(object? sender, FileSystemEventArgs e) => Note(Relative(e.FullPath));

    void OnRename(object? sender, RenamedEventArgs e)
    {
        Note(Relative(e.OldFullPath));
        Note(Relative(e.FullPath));
    }

    string Relative(string path) => Path.GetRelativePath(folder, path).Replace('\\', '/');

    void Note(string file)
    {
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (changed.Count == 0) firstAt = now;
            lastAt = now;
            changed.Add(file);
        }
    }

    /// <summary>
    /// The files changed since the last batch once none has changed for <see cref="SettleSeconds"/>, with the
    /// <see cref="Stopwatch"/> time of the first change; null while nothing has or the batch is still settling.
    /// Called by the game thread every frame, so it allocates nothing while there is nothing to hand over.
    /// </summary>
    public List<string>? TakeSettled(out long savedAt)
    {
        savedAt = 0;
        lock (gate)
        {
            if (changed.Count == 0 || Stopwatch.GetElapsedTime(lastAt).TotalSeconds < SettleSeconds) return null;
            savedAt = firstAt;
            var batch = new List<string>(changed);
            changed.Clear();
            return batch;
        }
    }

    public void Dispose() => watcher.Dispose();
}
