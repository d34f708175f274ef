using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Storage;

/// <summary>
/// Integers under string keys. Writes stay in memory until <see cref="Save"/>, which replaces the
/// file atomically: a crash leaves the old store or the new one, never a torn one.
/// </summary>
public sealed class PreferencesStore : IThreadPoolWorkItem
{
    public const string FileName = "prefs.json";

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    // Keys in file order, kept sorted as keys arrive, so a save walks them without allocating.
    readonly List<string> sortedKeys = new();
    readonly string? folder;
    readonly string? path;
    readonly string? tempPath;
    readonly DebugLog? log;
    // Saves happen during play (every coin that lands); the buffer and writer are kept between them.
    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(256);
    Utf8JsonWriter? writer;

    // Writing behind: the game thread leaves the newest whole store in `pending`; one pool thread at a time writes it.
    readonly bool writeBehind;
    readonly object gate = new();
    byte[] pending = new byte[256], writing = new byte[256];
    int pendingLength;
    bool hasPending, scheduled, writerFailing;
    // What the writer found, in order, for the game thread to report: a message when saves began to fail, null when they work again.
    readonly List<string?> outcomes = new();

    /// <summary>A store that lives only in memory (saves are no-ops).</summary>
    public PreferencesStore() { }

    /// <summary>
    /// A store kept in <paramref name="folder"/>. Nothing about the folder stops the game: a store that does not parse is
    /// set aside, one that cannot be read is left alone and never overwritten, and a folder that cannot be used keeps the
    /// progress in memory while every save tries again. Each such problem is logged once.
    /// </summary>
    /// <remarks>
    /// With <paramref name="writeBehind"/> a save costs the game thread only a copy of the store: the durable write
    /// happens on a pool thread, the newest store at a time, so a burst of saves becomes one write of the last of them.
    /// A crash then keeps the store of some earlier save (whole, as always), and <see cref="Flush"/> waits until the
    /// last save is on disk.
    /// </remarks>
    public PreferencesStore(string folder, DebugLog? log = null, bool writeBehind = false)
    {
        this.folder = folder;
        this.writeBehind = writeBehind;
        path = System.IO.Path.Combine(folder, FileName);
        tempPath = path + ".tmp";
        this.log = log;
        Load();
    }

    public string? FilePath => path;

    /// <summary>Why saves are off for this run (the store on disk could not be read, so it must not be replaced); null when they are on.</summary>
    public string? SavesOff { get; private set; }

    /// <summary>The last save failed and the next one tries again.</summary>
    public bool SaveFailing { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (values.TryAdd(key, value))
        {
            int at = sortedKeys.BinarySearch(key, StringComparer.Ordinal);
            sortedKeys.Insert(~at, key);
        }
        else values[key] = value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) sortedKeys.RemoveAt(sortedKeys.BinarySearch(key, StringComparer.Ordinal));
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    void Warn(string operation, string what) => log?.Write($"WARNING: PreferencesStore.{operation} - {what}");

    void Load()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = ReadLimited(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a bad store, a store we may not read: replacing it would lose what it holds.
            SavesOff = $"the store {path} cannot be read ({e.Message})";
            Warn("Load", SavesOff + "; it is left where it is and not overwritten; progress this run is kept in memory");
            return;
        }
        try
        {
            var problems = new List<string>();
            foreach (var kv in Read(bytes, problems)) SetInt(kv.Key, kv.Value);
            if (problems.Count == 0) return;
            // The readable keys stay; the file as it was is kept beside it for a look.
            var copy = AtomicFile.CopyAside(path);
            Warn("Load", $"{string.Join("; ", problems)}; kept the other keys{(copy == null ? "" : ", and the file as it was as " + copy)}");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            var aside = AtomicFile.SetAside(path);
            // The only copy of what it held is never written over.
            if (aside == path) SavesOff = $"the store {path} could not be read nor set aside";
            Warn("Load", $"the store could not be read ({e.Message}); " +
                (aside == path ? "could not set it aside, so it is left as it is and nothing is saved this run" : "kept it as " + aside) + "; started from defaults");
        }
    }

    // A store is a handful of numbers; anything much larger is not one (a link to a device, say) and is not read whole.
    const int MaxStoreBytes = 1 << 20;

    /// <summary>
    /// The bytes of a store file. Only a regular file of at most a megabyte is read: a link to a device or a pipe is not a
    /// store, and reading one would never end (or, for a pipe, never begin). Throws <see cref="IOException"/> otherwise.
    /// </summary>
    public static byte[] ReadLimited(string path)
    {
        if (!IsRegularFile(path)) throw new IOException("it is not a regular file, which every store is");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MaxStoreBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxStoreBytes) throw new IOException($"it is larger than {MaxStoreBytes >> 20} MB, which no store is");
        return buffer[..total];
    }

    /// <summary>Whether <paramref name="path"/>, links followed, is a plain file; true where the system cannot say.</summary>
    static unsafe bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        var info = stackalloc byte[Posix.StatxSize];
        if (Posix.statx(Posix.AtCurrentFolder, path, 0, Posix.StatxType, info) != 0) return true;
        if ((*(uint*)info & Posix.StatxType) == 0) return true;
        int type = *(ushort*)(info + Posix.StatxModeOffset) & Posix.FileTypeMask;
        return type == Posix.RegularFile;
    }

    /// <summary>Reads a store file; throws on anything that is not a flat object of 32-bit integers.</summary>
    public static Dictionary<string, int> Parse(byte[] bytes)
    {
        var problems = new List<string>();
        var result = Read(bytes, problems);
        if (problems.Count > 0) throw new InvalidDataException(problems[0]);
        return result;
    }

    /// <summary>
    /// The keys of a store file whose values are 32-bit integers; each other key adds a line to <paramref name="problems"/>.
    /// Throws when the file is not a JSON object at all.
    /// </summary>
    public static Dictionary<string, int> Read(byte[] bytes, List<string> problems)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark.
        int start = HasByteOrderMark(bytes) ? 3 : 0;
        using var doc = JsonDocument.Parse(new ReadOnlyMemory<byte>(bytes, start, bytes.Length - start));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the store is not a JSON object");
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var name = KeyName(p);
            if (name == null)
            {
                problems.Add("a key is not valid text");
                continue;
            }
            var value = IntValue(p.Value);
            if (value == null) problems.Add($"the value of '{name}' is not a 32-bit integer");
            else result[name] = value.Value;
        }
        return result;
    }

    static bool HasByteOrderMark(byte[] bytes) => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;

    static string? KeyName(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return null; }
    }

    static int? IntValue(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) return null;
        bool fits = e.TryGetInt32(out int v);
        return fits ? v : null;
    }

    ReadOnlySpan<byte> Serialize()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else writer.Reset(buffer);
        writer.WriteStartObject();
        for (int i = 0; i < sortedKeys.Count; i++) writer.WriteNumber(sortedKeys[i], values[sortedKeys[i]]);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>
    /// Writes the whole store to a temporary file, flushes it, renames it over the old file and flushes the folder. A save
    /// that fails (folder gone, disk full, no permission) leaves the old store, keeps the values in memory and is logged
    /// once until a save succeeds again. Writing behind, this only hands the store to the writer; what the writer
    /// found is logged by the next save or <see cref="Flush"/>.
    /// </summary>
    public void Save()
    {
        if (folder == null || SavesOff != null) return;
        var bytes = Serialize();
        if (!writeBehind)
        {
            Report(Write(bytes));
            return;
        }
        bool queue;
        lock (gate)
        {
            if (pending.Length < bytes.Length) pending = new byte[bytes.Length * 2];
            bytes.CopyTo(pending);
            pendingLength = bytes.Length;
            hasPending = true;
            queue = !scheduled;
            scheduled = true;
        }
        if (queue) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        ReportOutcomes();
    }

    /// <summary>Waits until every save so far is on disk (or has failed) and logs what the writer found; at once when not writing behind.</summary>
    public void Flush()
    {
        if (!writeBehind) return;
        lock (gate)
            while (scheduled) Monitor.Wait(gate);
        ReportOutcomes();
    }

    // The writer: the newest store handed over, again while saves keep coming, then done until the next one.
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            int length;
            lock (gate)
            {
                if (!hasPending)
                {
                    scheduled = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                if (writing.Length < pendingLength) writing = new byte[pending.Length];
                Array.Copy(pending, writing, pendingLength);
                length = pendingLength;
                hasPending = false;
            }
            var error = Write(writing.AsSpan(0, length));
            if ((error != null) == writerFailing) continue;
            writerFailing = error != null;
            lock (gate) outcomes.Add(error);
        }
    }

    void ReportOutcomes()
    {
        lock (gate)
        {
            if (outcomes.Count == 0) return;
            for (int i = 0; i < outcomes.Count; i++) Report(outcomes[i]);
            outcomes.Clear();
        }
    }

    /// <summary>The durable write of one whole store; null when it worked, else why not (the old store is left).</summary>
    string? Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder!);
            WriteTemp(bytes);
            File.Move(tempPath!, path!, overwrite: true);
            AtomicFile.FlushFolder(folder!);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tempPath)) File.Delete(tempPath!); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    void Report(string? error)
    {
        if (error == null)
        {
            if (SaveFailing) log?.Write("PreferencesStore.Save - saved again to " + path);
            SaveFailing = false;
            return;
        }
        if (!SaveFailing) Warn("Save", $"the store could not be saved to {path} ({error}); progress is kept in memory and the next save tries again");
        SaveFailing = true;
    }

    // The temporary file's path as the C library takes it, made once: a save at every coin allocates nothing.
    byte[]? tempPathBytes;

    /// <summary>Writes the bytes to the temporary file and flushes them to disk.</summary>
    unsafe void WriteTemp(ReadOnlySpan<byte> bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            using var handle = File.OpenHandle(tempPath!, FileMode.Create, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
            return;
        }
        tempPathBytes ??= Encoding.UTF8.GetBytes(tempPath + "\0");
        int fd;
        fixed (byte* p = tempPathBytes) fd = Posix.open(p, Posix.WriteCreateTruncate, 420 /* 0644 */);
        if (fd < 0) throw new IOException($"cannot open {tempPath} (error {Marshal.GetLastPInvokeError()})");
        try
        {
            fixed (byte* b = bytes)
            {
                for (int done = 0; done < bytes.Length;)
                {
                    nint n = Posix.write(fd, b + done, bytes.Length - done);
                    if (n < 0 && Marshal.GetLastPInvokeError() == Posix.EINTR) continue;
                    if (n <= 0) throw new IOException($"cannot write {tempPath} (error {Marshal.GetLastPInvokeError()})");
                    done += (int)n;
                }
            }
            if (Posix.fsync(fd) != 0) throw new IOException($"cannot flush {tempPath} (error {Marshal.GetLastPInvokeError()})");
        }
        finally { Posix.close(fd); }
    }

    static unsafe class Posix
    {
        public const int WriteCreateTruncate = 0x1 | 0x40 | 0x200 | 0x80000; // O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC (Linux)
        public const int EINTR = 4;
        [DllImport("libc", SetLastError = true)] public static extern int open(byte* path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern nint write(int fd, byte* buffer, nint count);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);

        // statx keeps one layout on every Linux architecture: the mask first, the mode's 16 bits at 28, 256 bytes in all.
        public const int AtCurrentFolder = -100, StatxSize = 256, StatxModeOffset = 28;
        public const uint StatxType = 0x1;
        public const int FileTypeMask = 0xF000, RegularFile = 0x8000;
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
