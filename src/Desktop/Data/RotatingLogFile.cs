using System.Text;

namespace Cubeburst.Desktop.Data;

/// <summary>
/// The desktop's log file: lines appended to FILE; when it would pass <c>maxBytes</c> it becomes FILE.1
/// (FILE.1 becomes FILE.2 and so on), keeping <c>keep</c> old files. Lines can also be echoed to standard output.
/// Buffered: call <see cref="Flush"/> once a frame; a line flagged urgent is flushed at once.
/// A line that repeats unchanged is written once; its repeats are counted and folded into one line when the next
/// different line comes (or the log closes), so a line written every frame does not bury the rest.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    readonly object gate = new();
    readonly long maxBytes;
    readonly int keep;
    StreamWriter? writer;
    long size;
    readonly LogFold fold = new();

    public RotatingLogFile(string path, long maxBytes = 1 << 20, int keep = 3, bool echo = false)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.maxBytes = Math.Max(256, maxBytes);
        this.keep = Math.Max(0, keep);
        Echo = echo;
        var dir = System.IO.Path.GetDirectoryName(Path);
        // A folder that cannot be made leaves the log off; Open says so once.
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Open();
    }

    public string Path { get; }
    public bool Echo { get; set; }

    public void WriteLine(string line) => Write(line, urgent: false);

    /// <summary>Writes and flushes at once (errors, the last words before exiting).</summary>
    public void WriteUrgent(string line) => Write(line, urgent: true);

    void Write(string line, bool urgent)
    {
        lock (gate)
        {
            if (!fold.Take(line, urgent, out var ended)) return;
            if (ended != null) Put(ended, urgent: false);
            Put(line, urgent);
        }
    }

    void Put(string line, bool urgent)
    {
        {
            if (Echo) Console.Out.WriteLine(line);
            if (writer == null) return;
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (size > 0 && size + bytes > maxBytes) Rotate();
            writer.Write(line);
            writer.Write('\n');
            size += bytes;
            if (urgent) writer.Flush();
        }
    }

    public void Flush()
    {
        lock (gate) writer?.Flush();
    }

    void Open()
    {
        try
        {
            var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            size = fs.Length;
            writer = new StreamWriter(fs, new UTF8Encoding(false), 16 * 1024);
        }
        catch (IOException e) { writer = null; Console.Error.WriteLine($"cubeburst: cannot write the log {Path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { writer = null; Console.Error.WriteLine($"cubeburst: cannot write the log {Path}: {e.Message}"); }
    }

    void Rotate()
    {
        writer?.Dispose();
        writer = null;
        try
        {
            if (keep == 0) File.Delete(Path);
            else
            {
                File.Delete(Path + "." + keep);
                for (int i = keep - 1; i >= 1; i--)
                    if (File.Exists(Path + "." + i)) File.Move(Path + "." + i, Path + "." + (i + 1));
                File.Move(Path, Path + ".1");
            }
        }
        catch (IOException) { /* keep writing to the same file rather than lose lines */ }
        Open();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (fold.End() is string ended) Put(ended, urgent: false);
            writer?.Dispose();
            writer = null;
        }
    }
}
