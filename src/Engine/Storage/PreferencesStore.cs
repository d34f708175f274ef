using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Cubeburst.Engine;

/// <summary>
/// Integers under string keys. Writes stay in memory until <see cref="Save"/>, which replaces the
/// file atomically: a crash leaves the old store or the new one, never a torn one.
/// </summary>
public sealed class PreferencesStore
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

    /// <summary>A store that lives only in memory (saves are no-ops).</summary>
    public PreferencesStore() { }

    /// <summary>A store kept in <paramref name="folder"/>; an unreadable file is set aside and the store starts empty.</summary>
    public PreferencesStore(string folder, DebugLog? log = null)
    {
        this.folder = folder;
        path = System.IO.Path.Combine(folder, FileName);
        tempPath = path + ".tmp";
        this.log = log;
        Directory.CreateDirectory(folder);
        Load();
    }

    public string? FilePath => path;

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

    void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var parsed = Parse(File.ReadAllBytes(path));
            foreach (var kv in parsed) SetInt(kv.Key, kv.Value);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            var aside = SetAside(path);
            log?.Write($"WARNING: PreferencesStore.Load - the store could not be read ({e.Message}); {(aside == path ? "could not set it aside" : "kept it as " + aside)} and started from defaults");
        }
    }

    /// <summary>Moves an unreadable store out of the way under a name no earlier one has; returns that name.</summary>
    static string SetAside(string path)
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

    /// <summary>Reads a store file; throws on anything that is not a flat object of 32-bit integers.</summary>
    public static Dictionary<string, int> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the store is not a JSON object");
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                throw new InvalidDataException($"the value of '{p.Name}' is not a 32-bit integer");
            result[p.Name] = v;
        }
        return result;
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

    /// <summary>Writes the whole store to a temporary file, flushes it, renames it over the old file and flushes the folder.</summary>
    public void Save()
    {
        if (folder == null) return;
        var bytes = Serialize();
        using (var handle = File.OpenHandle(tempPath!, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
        }
        File.Move(tempPath!, path!, overwrite: true);
        FlushFolder(folder);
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

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
