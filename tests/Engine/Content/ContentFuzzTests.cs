/*
 * Spoils a private copy of the content one file at a time and watches what the game does with it.
 * The constructor copies the content and keeps each file's bytes; the test draws a file and a kind
 * of damage, Spoil makes the damaged bytes, Run plays the scenes that may read the file, and the
 * good bytes are written back before the next case. Spoil finds its targets through Tokens, which
 * maps JSON text to byte offsets. The choices come from one seeded generator, so adding or
 * reordering a draw changes the cases that follow.
 */
using System.Text;
using System.Text.Json;
using Cubeburst.Desktop;
using Cubeburst.Engine.Content;
using Cubeburst.Tests.Desktop;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>
/// The shipped content spoiled in many seeded ways, one file a case. Every case must load and play a few frames, or be
/// refused with a <see cref="ContentException"/> that names a content file (the spoiled one when the text itself is bad),
/// and nothing else may escape. How fast a case loads is the scene-load benchmark's business; here only a case that never
/// ends fails, after minutes that no machine needs.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    const int Cases = 320;
    static readonly TimeSpan Hang = TimeSpan.FromMinutes(5);

    readonly string temp = Directory.CreateTempSubdirectory("content-fuzz-").FullName;
    readonly string content;
    readonly string[] files;
    /// <summary>
    /// The good bytes of each file, keyed by relative path with forward slashes. They restore the
    /// copy after a case and are the source of each mutation, so nothing may write into these
    /// arrays.
    /// </summary>
    readonly Dictionary<string, byte[]> original = new();
    readonly string[] scenes;

    public ContentFuzzTests()
    {
        content = HostProcess.CopyContent(Path.Combine(temp, "content"));
        // Sorted because the file system promises no order and files are drawn by index: the same
        // seed must reach the same file on every machine.
        files = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".vox", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        foreach (var f in files) original[f] = File.ReadAllBytes(Path.Combine(content, f));
        // Cuts "scenes/" (7 characters) and ".json" (5) off the path, so "scenes/Entry.json"
        // becomes "Entry".
        scenes = files.Where(f => f.StartsWith("scenes/", StringComparison.Ordinal)).Select(f => f[7..^5]).ToArray();
    }

    public void Dispose() => Directory.Delete(temp, recursive: true);

    enum Kind { Truncate, FlipBytes, BadEncoding, LoneSurrogate, WrongType, HugeNumber, BrokenReference, DuplicateKey }

    /// <summary>Mutations that spoil the text itself: the refusal must name the spoiled file.</summary>
    static bool SpoilsText(Kind k) => k is Kind.BadEncoding or Kind.LoneSurrogate or Kind.DuplicateKey;

    [Fact]
    public void EverySpoiledCopyLoadsOrIsRefusedNamingAFile()
    {
        var rng = new Random(20261224);
        var kinds = Enum.GetValues<Kind>();
        var failures = new List<string>();
        int refused = 0, loaded = 0;
        for (int n = 0; n < Cases; n++)
        {
            var file = files[rng.Next(files.Length)];
            // A model has no JSON tokens to aim at, so it gets one of the two kinds that work on
            // raw bytes; other files may get any kind.
            var kind = file.EndsWith(".vox", StringComparison.Ordinal) ? (rng.Next(2) == 0 ? Kind.Truncate : Kind.FlipBytes) : kinds[rng.Next(kinds.Length)];
            var spoiled = Spoil(original[file], kind, rng, out var what);
            // The file holds nothing this kind can spoil, so the case counts neither as refused
            // nor as loaded.
            if (spoiled == null) continue;
            var label = $"case {n}: {kind} {file} ({what})";
            File.WriteAllBytes(Path.Combine(content, file), spoiled);
            try
            {
                // Run hands an exception back as a value, and null means that the scenes played.
                // Anything but a ContentException, a timeout included, is recorded as a failure.
                var refusal = Run(file);
                if (refusal is ContentException ce)
                {
                    refused++;
                    // The named file must exist in the copy and also open the message, so a
                    // refusal with an invented path, or with no file at all, is a failure.
                    if (ce.File == null || !File.Exists(Path.Combine(content, ce.File)) || !ce.Message.StartsWith(ce.File + ":", StringComparison.Ordinal))
                        failures.Add($"{label}: the refusal names no content file: {ce.Message}");
                    // A model file's fault is told through the field that named the model: the spoiled file is in the message.
                    else if (SpoilsText(kind) && ce.File != file && !ce.Message.Contains(": " + file + ": ", StringComparison.Ordinal))
                        failures.Add($"{label}: the refusal names {ce.File}, not the spoiled file: {ce.Message}");
                }
                else if (refusal != null) failures.Add($"{label}: {refusal.GetType().Name}: {refusal.Message}\n{refusal.StackTrace}");
                else loaded++;
            }
            finally { File.WriteAllBytes(Path.Combine(content, file), original[file]); }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {Cases} cases went wrong:\n" + string.Join("\n", failures.Take(20)));
        // The mutations must mostly bite, and some must slip through harmlessly, or the test proves little.
        Assert.True(refused > Cases / 3 && loaded > 0, $"refused {refused}, loaded {loaded}");
    }

    /// <summary>Opens every scene that could read the file and plays a few frames of each.</summary>
    Exception? Run(string file)
    {
        var data = Path.Combine(temp, "data");
        Exception? refusal = null;
        // Runs as a separate task so that the wait below can give up on a load that never ends.
        var task = Task.Run(() =>
        {
            try
            {
                var session = GameSession.Create(content, data, 0, _ => { });
                foreach (var scene in ScenesReading(file))
                {
                    session.Start(scene);
                    for (int i = 0; i < 3; i++) session.Runtime.Step(1f / 60f);
                }
            }
            catch (Exception e) { refusal = e; }
        });
        // Once Wait returns true the task has finished, so refusal can be read without a race.
        if (!task.Wait(Hang)) return new TimeoutException($"did not finish in {Hang.TotalMinutes} minutes: it hangs");
        return refusal;
    }

    /// <summary>Scenes whose text, or the text of a file they name (followed through), names the file.</summary>
    IEnumerable<string> ScenesReading(string file)
    {
        if (file == "project.json" || file == "prefabs/Settings.json") return scenes;
        var name = "\"" + Path.GetFileNameWithoutExtension(file) + "\"";
        var found = new List<string>();
        foreach (var scene in scenes)
        {
            var seen = new HashSet<string>();
            var todo = new Stack<string>();
            todo.Push("scenes/" + scene + ".json");
            while (todo.Count > 0)
            {
                var f = todo.Pop();
                if (f == file) { found.Add(scene); break; }
                // Skipping files already seen also ends loops between files that name each other.
                // Models are not searched for further names.
                if (!seen.Add(f) || !original.TryGetValue(f, out var bytes) || !f.EndsWith(".json", StringComparison.Ordinal)) continue;
                var text = Encoding.UTF8.GetString(bytes);
                // A file counts as named when its bare name stands in quotes anywhere in the text,
                // so "Enemy" leads to prefabs/Enemy.json even where it is only a tag or an
                // object's name.
                foreach (var other in files)
                    if (!seen.Contains(other) && text.Contains("\"" + Path.GetFileNameWithoutExtension(other) + "\"", StringComparison.Ordinal)) todo.Push(other);
            }
        }
        // When no scene leads to the file, the first scene is played, so the spoiled copy still
        // goes through a session.
        return found.Count > 0 ? found : scenes.Take(1);
    }

    /// <summary>
    /// Returns the damaged bytes, or null when the file offers nothing for the kind to act on. The
    /// out text describes the damage for the case's label.
    /// </summary>
    static byte[]? Spoil(byte[] bytes, Kind kind, Random rng, out string what)
    {
        what = "";
        switch (kind)
        {
            case Kind.Truncate:
            {
                // Next excludes its upper bound, so at least one byte is lost, and a cut at 0
                // leaves an empty file.
                int at = rng.Next(bytes.Length);
                what = $"cut at {at} of {bytes.Length}";
                return bytes[..at];
            }
            case Kind.FlipBytes:
            {
                var b = (byte[])bytes.Clone();
                int count = rng.Next(1, 4);
                var at = new List<int>();
                // Flips a single bit at each of one to three places: bit 3 turns 0x41 into 0x49.
                // The same place can be drawn twice.
                for (int i = 0; i < count; i++) { int p = rng.Next(b.Length); b[p] ^= (byte)(1 << rng.Next(8)); at.Add(p); }
                what = "bytes " + string.Join(", ", at);
                return b;
            }
        }
        var tokens = Tokens(bytes);
        if (tokens.Count == 0) return null;
        var strings = tokens.Where(t => t.type == JsonTokenType.String).ToList();
        var numbers = tokens.Where(t => t.type == JsonTokenType.Number).ToList();
        switch (kind)
        {
            case Kind.BadEncoding:
            {
                if (strings.Count == 0) return null;
                var t = strings[rng.Next(strings.Count)];
                // Latin-1 "é", a cut two-byte sequence, or a stray continuation byte.
                byte[][] bad = { new byte[] { 0xE9 }, new byte[] { 0xC3, 0x28 }, new byte[] { 0x80 } };
                var pick = bad[rng.Next(bad.Length)];
                what = $"0x{pick[0]:X2} in {Text(bytes, t)}";
                // The token starts at its opening quote, so one byte further on is the first place
                // inside the string.
                return Splice(bytes, t.start + 1, 0, pick);
            }
            case Kind.LoneSurrogate:
            {
                if (strings.Count == 0) return null;
                var t = strings[rng.Next(strings.Count)];
                what = "in " + Text(bytes, t);
                // The escape is plain ASCII, so the file stays valid UTF-8 and the fault shows
                // only when the string is unescaped.
                return Splice(bytes, t.start + 1, 0, Encoding.ASCII.GetBytes(rng.Next(2) == 0 ? "\\ud800" : "\\udfff"));
            }
            case Kind.WrongType:
            {
                var values = tokens.Where(t => t.type is JsonTokenType.String or JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False).ToList();
                if (values.Count == 0) return null;
                var t = values[rng.Next(values.Count)];
                // The replacement can have the same type as the old value, such as 7 for another
                // number, so a case of this kind may load.
                string[] others = { "\"text\"", "7", "-2.5", "true", "null", "[]", "{}", "[1, 2]" };
                var with = others[rng.Next(others.Length)];
                what = $"{Text(bytes, t)} -> {with}";
                return Splice(bytes, t.start, t.length, Encoding.ASCII.GetBytes(with));
            }
            case Kind.HugeNumber:
            {
                if (numbers.Count == 0) return null;
                var t = numbers[rng.Next(numbers.Count)];
                // 1e39 is beyond a float, 1e400 beyond a double and 2147483648 one above the
                // largest int, while 3e38 still fits a float. The 0 and -1 try range rules, not
                // size.
                string[] huge = { "1e39", "-1e39", "3e38", "1e400", "-1e400", "99999999999", "0", "-1", "1e-45", "2147483648" };
                var with = huge[rng.Next(huge.Length)];
                what = $"{Text(bytes, t)} -> {with}";
                return Splice(bytes, t.start, t.length, Encoding.ASCII.GetBytes(with));
            }
            case Kind.BrokenReference:
            {
                // Paths, prefab, asset and scene names are all strings; a mangled one must be refused by name.
                var names = strings.Where(t => t.length > 2).ToList();
                if (names.Count == 0) return null;
                var t = names[rng.Next(names.Count)];
                var s = Text(bytes, t);
                // A path gets a first step that leads nowhere, so "/Game/Hero" becomes
                // "/Nowhere/Game/Hero"; a plain name such as "Red" becomes "Redx".
                var with = s.StartsWith("\"/", StringComparison.Ordinal) ? "\"/Nowhere" + s[1..] : s[..^1] + "x\"";
                what = $"{s} -> {with}";
                return Splice(bytes, t.start, t.length, Encoding.UTF8.GetBytes(with));
            }
            case Kind.DuplicateKey:
            {
                // A valueEnd above 0 marks a key whose value was read to its end; without it there
                // is no whole pair to copy.
                var keys = tokens.Where(t => t.type == JsonTokenType.PropertyName && t.valueEnd > 0 && Text(bytes, t) != "\"type\"").ToList();
                if (keys.Count == 0) return null;
                var t = keys[rng.Next(keys.Count)];
                var pair = bytes[t.start..t.valueEnd];
                what = "again " + Text(bytes, t);
                // Puts the copy straight after the pair, so "hp": 5 becomes "hp": 5, "hp": 5
                // within the same object.
                return Splice(bytes, t.valueEnd, 0, [.. ", "u8, .. pair]);
            }
        }
        return null;
    }

    /// <summary>Where each token sits; a key also records where its value ends.</summary>
    static List<(JsonTokenType type, int start, int length, int valueEnd)> Tokens(byte[] bytes)
    {
        var list = new List<(JsonTokenType type, int start, int length, int valueEnd)>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Keys waiting for the end of their value, and -1 for each open container.
        var open = new Stack<int>();
        try
        {
            while (reader.Read())
            {
                int start = (int)reader.TokenStartIndex, end = (int)reader.BytesConsumed;
                var type = reader.TokenType;
                switch (type)
                {
                    case JsonTokenType.PropertyName:
                        list.Add((type, start, end - start, 0));
                        // Stores the index because a tuple is a value: a copy on the stack could
                        // not update the entry in the list.
                        open.Push(list.Count - 1);
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        open.Push(-1);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        // The container's own -1 must go first, so that EndValue finds the key
                        // that owns the container on top.
                        open.Pop();
                        EndValue(list, open, end);
                        break;
                    default:
                        list.Add((type, start, end - start, 0));
                        EndValue(list, open, end);
                        break;
                }
            }
        }
        catch (JsonException) { }
        return list;
    }

    /// <summary>
    /// Closes the key whose value has just ended. An empty stack means the root value ended, and -1
    /// on top means an array element did, so neither has a key to close. In {"a":[1]} the key is
    /// entry 0: the 1 meets the array's -1 and changes nothing, then the closing bracket removes
    /// that -1 and entry 0 gets valueEnd 8, the offset just past the bracket.
    /// </summary>
    static void EndValue(List<(JsonTokenType type, int start, int length, int valueEnd)> list, Stack<int> open, int end)
    {
        if (open.Count == 0 || open.Peek() < 0) return;
        int key = open.Pop();
        list[key] = list[key] with { valueEnd = end };
    }

    static string Text(byte[] bytes, (JsonTokenType type, int start, int length, int valueEnd) t) =>
        Encoding.UTF8.GetString(bytes, t.start, Math.Min(t.length, 60));

    /// <summary>
    /// Builds a new array and leaves the input alone. Removing 0 bytes makes it a pure insertion,
    /// and removing a token's length replaces that token.
    /// </summary>
    static byte[] Splice(byte[] bytes, int at, int remove, byte[] insert) => [.. bytes[..at], .. insert, .. bytes[(at + remove)..]];
}
