using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Unicode;

namespace Cubeburst.Engine.Content;

/// <summary>Reads content JSON; a file that does not parse becomes one message with line, column and the object it was in.</summary>
internal static class ContentJson
{
    // Designers edit these files by hand: comments and trailing commas are forgiven.
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses "<paramref name="relative"/>" under the content folder. <paramref name="rootIsObject"/>: the top level is itself a scene object (a prefab).</summary>
    public static JsonDocument Parse(string contentRoot, string relative, bool rootIsObject)
    {
        if (ContentNames.Escapes(contentRoot, relative) is string escapes) throw new ContentException(relative, null, null, escapes);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path.Combine(contentRoot, relative)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, null, null, "cannot be read: " + e.Message, e);
        }
        return Parse(bytes, relative, rootIsObject);
    }

    /// <summary>
    /// As <see cref="Parse(string, string, bool)"/>, the file read into <paramref name="rented"/>, an array of the shared
    /// pool that the document reads from: the caller returns it to <see cref="ArrayPool{T}.Shared"/> once the document
    /// is disposed. A large scene's bytes would otherwise be a new large-object array at every load.
    /// </summary>
    /// <param name="componentsBound">
    /// A scene file whose components are all bound field by field (every one, when its build succeeds): their keys are
    /// left to the binder, which refuses a key it meets twice, and a failed build asks <see cref="RepeatedKey"/> first.
    /// </param>
    public static JsonDocument Parse(string contentRoot, string relative, bool rootIsObject, out byte[] rented, bool componentsBound = false)
    {
        if (ContentNames.Escapes(contentRoot, relative) is string escapes) throw new ContentException(relative, null, null, escapes);
        int length = 0;
        rented = Array.Empty<byte>();
        try
        {
            using var handle = File.OpenHandle(Path.Combine(contentRoot, relative));
            long size = RandomAccess.GetLength(handle);
            if (size > Array.MaxLength) throw new IOException($"the file is {size} bytes, more than a file of content may be");
            rented = ArrayPool<byte>.Shared.Rent((int)size + 1);
            // Read to the end, one byte of room past the size it had, as a whole-file read does.
            for (int n; (n = RandomAccess.Read(handle, rented.AsSpan(length), length)) > 0;)
            {
                length += n;
                if (length == rented.Length) throw new IOException("the file grew while it was read; save it and try again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (rented.Length > 0) ArrayPool<byte>.Shared.Return(rented);
            rented = Array.Empty<byte>();
            throw new ContentException(relative, null, null, "cannot be read: " + e.Message, e);
        }
        try { return Parse(new ReadOnlyMemory<byte>(rented, 0, length), relative, rootIsObject, componentsBound && !rootIsObject ? Place.Scene : Place.Any); }
        catch
        {
            ArrayPool<byte>.Shared.Return(rented);
            rented = Array.Empty<byte>();
            throw;
        }
    }

    /// <summary>Parses the text of "<paramref name="relative"/>" given as UTF-8 bytes, with the checks a file gets.</summary>
    public static JsonDocument Parse(byte[] bytes, string relative, bool rootIsObject) => Parse(new ReadOnlyMemory<byte>(bytes), relative, rootIsObject, Place.Any);

    static JsonDocument Parse(ReadOnlyMemory<byte> memory, string relative, bool rootIsObject, Place place)
    {
        var bom = memory.Span;
        if (bom.Length >= 3 && bom[0] == 0xEF && bom[1] == 0xBB && bom[2] == 0xBF) memory = memory.Slice(3);
        // The parser leaves text checks to the moment a string is read; a file in another encoding would fail deep in the load.
        if (!Utf8.IsValid(memory.Span))
        {
            int at = FirstInvalidByte(memory.Span);
            var (objectPath, field, _) = Walk(memory.Span.Slice(0, at), rootIsObject, check: false);
            var (line, column) = LineAndColumn(memory.Span, at);
            throw new ContentException(relative, objectPath, field,
                $"not UTF-8 text at line {line}, column {column} (byte 0x{memory.Span[at]:X2}); save the file as UTF-8");
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(memory, Options); }
        catch (JsonException e)
        {
            var (objectPath, field, _) = Walk(memory.Span, rootIsObject, check: false);
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            throw new ContentException(relative, objectPath, field, $"not valid JSON at line {line}, column {column}: {Detail(e.Message)}", e);
        }
        // Only escapes can make a string that is not text, and without them equal keys are equal bytes: a file with
        // no backslash and no repeated key is sound without reading its text a second time.
        if (memory.Span.IndexOf((byte)'\\') < 0 && !RepeatsKey(doc.RootElement, place)) return doc;
        var fault = Walk(memory.Span, rootIsObject, check: true);
        if (fault.problem != null)
        {
            doc.Dispose();
            throw new ContentException(relative, fault.objectPath, fault.field, fault.problem);
        }
        return doc;
    }

    /// <summary>
    /// The fault of a scene file parsed with its components left to the binder: the first key given twice anywhere in
    /// it, as a file checked whole at once reports it; null when there is none. A failed build asks it before giving its
    /// own fault, which such a file would never have reached.
    /// </summary>
    public static ContentException? RepeatedKey(JsonDocument doc, string relative)
    {
        var root = doc.RootElement;
        return RepeatsKey(root, Place.Any) ? Fault(JsonMarshal.GetRawUtf8Value(root), relative, rootIsObject: false) : null;
    }

    static ContentException? Fault(ReadOnlySpan<byte> json, string relative, bool rootIsObject)
    {
        var fault = Walk(json, rootIsObject, check: true);
        return fault.problem == null ? null : new ContentException(relative, fault.objectPath, fault.field, fault.problem);
    }

    /// <summary>Where a value stands in a scene file: the walk for keys given twice leaves scene objects' components out when they are bound.</summary>
    enum Place { Any, Scene, SceneObjects, SceneObject }

    /// <summary>Whether any object in <paramref name="e"/> gives a key twice, keys compared as written.</summary>
    // Optimized from the first call: one large scene runs it a hundred thousand times before tiering would get to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool RepeatsKey(JsonElement e, Place place)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            // Most arrays hold numbers: with no brace in its text an array holds no object, so no key.
            if (JsonMarshal.GetRawUtf8Value(e).IndexOf((byte)'{') < 0) return false;
            var items = place == Place.SceneObjects ? Place.SceneObject : Place.Any;
            foreach (var item in e.EnumerateArray())
                if (item.ValueKind is JsonValueKind.Object or JsonValueKind.Array && RepeatsKey(item, items)) return true;
            return false;
        }
        if (e.ValueKind != JsonValueKind.Object) return false;
        const int Few = 16;
        HashSet<string>? many = e.GetPropertyCount() > Few ? new(StringComparer.Ordinal) : null;
        // Objects hold a few keys: each is compared with the ones before it by length and its first and last eight
        // bytes, which for a key of up to sixteen bytes is all of it.
        Span<ulong> heads = stackalloc ulong[Few], tails = stackalloc ulong[Few];
        Span<int> lengths = stackalloc int[Few];
        int i = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (many != null) { if (!many.Add(p.Name)) return true; }
            else
            {
                var key = JsonMarshal.GetRawUtf8PropertyName(p);
                ulong head = Eight(key.Slice(0, Math.Min(8, key.Length))), tail = Eight(key.Slice(Math.Max(0, key.Length - 8)));
                for (int j = 0; j < i; j++)
                    if (lengths[j] == key.Length && heads[j] == head && tails[j] == tail && (key.Length <= Few || SameKey(e, j, key))) return true;
                heads[i] = head; tails[i] = tail; lengths[i] = key.Length;
            }
            i++;
            var value = p.Value;
            if (value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) continue;
            var inner = Place.Any;
            if (place == Place.Scene && p.NameEquals("objects"u8)) inner = Place.SceneObjects;
            else if (place == Place.SceneObject && value.ValueKind == JsonValueKind.Array)
            {
                if (p.NameEquals("components"u8)) continue;
                if (p.NameEquals("children"u8)) inner = Place.SceneObjects;
            }
            if (RepeatsKey(value, inner)) return true;
        }
        return false;
    }

    /// <summary>Up to eight bytes as one number: which bytes they are, given their count.</summary>
    static ulong Eight(ReadOnlySpan<byte> bytes) => bytes.Length switch
    {
        8 => MemoryMarshal.Read<ulong>(bytes),
        >= 4 => MemoryMarshal.Read<uint>(bytes) | (ulong)MemoryMarshal.Read<uint>(bytes.Slice(bytes.Length - 4)) << 32,
        3 => bytes[0] | (ulong)bytes[1] << 8 | (ulong)bytes[2] << 16,
        2 => bytes[0] | (ulong)bytes[1] << 8,
        1 => bytes[0],
        _ => 0,
    };

    /// <summary>Whether the key at <paramref name="index"/> of <paramref name="obj"/> is <paramref name="key"/>.</summary>
    static bool SameKey(JsonElement obj, int index, ReadOnlySpan<byte> key)
    {
        int j = 0;
        foreach (var q in obj.EnumerateObject())
            if (j++ == index) return key.SequenceEqual(JsonMarshal.GetRawUtf8PropertyName(q));
        return false;
    }

    static int FirstInvalidByte(ReadOnlySpan<byte> text)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf8(text.Slice(i), out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return text.Length;
    }

    static (int line, int column) LineAndColumn(ReadOnlySpan<byte> text, int at)
    {
        var before = text.Slice(0, at);
        int lastBreak = before.LastIndexOf((byte)'\n');
        return (before.Count((byte)'\n') + 1, at - lastBreak);
    }

    static string Detail(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut < 0 ? message : message.Substring(0, cut)).TrimEnd('.', ' ');
    }

    sealed class Frame
    {
        public bool IsObject;
        public bool IsSceneObject;
        public bool HoldsSceneObjects;
        public bool HoldsComponents;
        public bool IsComponent;
        public bool SecondType;
        public string? Property;
        public int Count;
        public string? Name;
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Reads the text up to its end or first fault, naming the scene objects around the place it stopped and the key it was in.
    /// With <paramref name="check"/>, also stops at a key given twice in one object and at a string whose escapes are not text.
    /// </summary>
    static (string? objectPath, string? field, string? problem) Walk(ReadOnlySpan<byte> json, bool rootIsObject, bool check)
    {
        var stack = new List<Frame>();
        var spare = new List<Frame>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        var reader = new Utf8JsonReader(json, ReaderOptions);
        string? problem = null;
        try
        {
            while (problem == null && reader.Read())
            {
                var top = stack.Count > 0 ? stack[^1] : null;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        bool isObject = reader.TokenType == JsonTokenType.StartObject;
                        Frame f;
                        if (spare.Count > 0) { f = spare[^1]; spare.RemoveAt(spare.Count - 1); }
                        else f = new Frame();
                        f.IsObject = isObject; f.IsSceneObject = false; f.HoldsSceneObjects = false;
                        f.HoldsComponents = false; f.IsComponent = false; f.SecondType = false;
                        f.Property = null; f.Count = 0; f.Name = null; f.Keys.Clear();
                        if (isObject)
                        {
                            f.IsSceneObject = top == null ? rootIsObject : top.HoldsSceneObjects;
                            f.IsComponent = top != null && top.HoldsComponents;
                        }
                        else
                        {
                            f.HoldsSceneObjects = top != null && top.IsObject && (top.Property is "objects" or "children");
                            f.HoldsComponents = top != null && top.IsObject && top.IsSceneObject && top.Property == "components";
                        }
                        if (top != null && !top.IsObject) top.Count++;
                        stack.Add(f);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        spare.Add(stack[^1]);
                        stack.RemoveAt(stack.Count - 1);
                        if (stack.Count > 0 && stack[^1].IsObject) stack[^1].Property = null;
                        break;
                    case JsonTokenType.PropertyName:
                        var key = Key(ref reader, keys);
                        if (key == null && check) { problem = "a key holds an escape that is not text (a lone surrogate such as \\ud800)"; break; }
                        top!.Property = key ?? "?";
                        if (check && !top.Keys.Add(key!) && !SecondTypeOfComponent(top, key!)) problem = $"the key '{key}' is given twice in one object; keep one";
                        break;
                    default:
                        if (top == null) break;
                        string? text = null;
                        // The bytes are valid UTF-8 by now; only escapes can still make a string that is not text.
                        if (reader.TokenType == JsonTokenType.String && ((check && reader.ValueIsEscaped) || top.Property == "name"))
                        {
                            text = Text(ref reader);
                            if (text == null && check) { problem = "a string holds an escape that is not text (a lone surrogate such as \\ud800)"; break; }
                        }
                        if (!top.IsObject) top.Count++;
                        else
                        {
                            if (top.IsSceneObject && top.Property == "name" && text != null) top.Name = text;
                            top.Property = null;
                        }
                        break;
                }
            }
        }
        catch (JsonException) { }

        var path = new StringBuilder();
        int inner = -1;
        for (int i = 0; i < stack.Count; i++)
        {
            if (!stack[i].IsSceneObject) continue;
            path.Append('/').Append(stack[i].Name ?? "?");
            inner = i;
        }
        var field = new StringBuilder();
        for (int i = Math.Max(inner, 0); i < stack.Count; i++)
        {
            var fr = stack[i];
            if (fr.IsObject) { if (fr.Property != null) field.Append(field.Length > 0 ? "." : "").Append(fr.Property); }
            else if (fr.Count > 0) field.Append('[').Append(fr.Count - 1).Append(']');
        }
        return (path.Length > 0 ? path.ToString() : null, field.Length > 0 ? field.ToString() : null, problem);
    }

    /// <summary>A component's second "type" sets its own field of that name; a third is a mistake like any other repeat.</summary>
    static bool SecondTypeOfComponent(Frame component, string key)
    {
        if (!component.IsComponent || key != "type" || component.SecondType) return false;
        component.SecondType = true;
        return true;
    }

    /// <summary>A key as one shared string per spelling, so the check of a large scene allocates little; null as <see cref="Text"/>.</summary>
    static string? Key(ref Utf8JsonReader reader, Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> keys)
    {
        var raw = reader.HasValueSequence ? default : reader.ValueSpan;
        if (reader.ValueIsEscaped || reader.HasValueSequence || raw.Length > RawJson.MaxChars) return Text(ref reader);
        Span<char> buffer = stackalloc char[RawJson.MaxChars];
        int n = Encoding.UTF8.GetChars(raw, buffer);
        var chars = buffer.Slice(0, n);
        if (keys.TryGetValue(chars, out var known)) return known;
        var key = chars.ToString();
        keys[chars] = key;
        return key;
    }

    /// <summary>The token's text, or null when its escapes do not make text.</summary>
    static string? Text(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }
}
