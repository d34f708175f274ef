using System.Text;
using System.Text.Json;

namespace Cubeburst.Engine;

/// <summary>Reads content JSON; a file that does not parse becomes one message with line, column and the object it was in.</summary>
internal static class ContentJson
{
    // Designers edit these files by hand: comments and trailing commas are forgiven.
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses "<paramref name="relative"/>" under the content folder. <paramref name="rootIsObject"/>: the top level is itself a scene object (a prefab).</summary>
    public static JsonDocument Parse(string contentRoot, string relative, bool rootIsObject)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path.Combine(contentRoot, relative)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, null, null, "cannot be read: " + e.Message, e);
        }
        var memory = new ReadOnlyMemory<byte>(bytes);
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) memory = memory.Slice(3);
        try { return JsonDocument.Parse(memory, Options); }
        catch (JsonException e)
        {
            var (objectPath, field) = Locate(memory.Span, rootIsObject);
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            throw new ContentException(relative, objectPath, field, $"not valid JSON at line {line}, column {column}: {Detail(e.Message)}", e);
        }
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
        public string? Property;
        public int Count;
        public string? Name;
    }

    /// <summary>Re-reads up to the fault, naming the scene objects around it and the key it was in.</summary>
    static (string? objectPath, string? field) Locate(ReadOnlySpan<byte> json, bool rootIsObject)
    {
        var stack = new List<Frame>();
        var reader = new Utf8JsonReader(json, ReaderOptions);
        try
        {
            while (reader.Read())
            {
                var top = stack.Count > 0 ? stack[^1] : null;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        bool isObject = reader.TokenType == JsonTokenType.StartObject;
                        var f = new Frame { IsObject = isObject };
                        if (isObject) f.IsSceneObject = top == null ? rootIsObject : top.HoldsSceneObjects;
                        else f.HoldsSceneObjects = top != null && top.IsObject && (top.Property is "objects" or "children");
                        if (top != null && !top.IsObject) top.Count++;
                        stack.Add(f);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        if (stack.Count > 0 && stack[^1].IsObject) stack[^1].Property = null;
                        break;
                    case JsonTokenType.PropertyName:
                        top!.Property = reader.GetString();
                        break;
                    default:
                        if (top == null) break;
                        if (!top.IsObject) top.Count++;
                        else
                        {
                            if (top.IsSceneObject && top.Property == "name" && reader.TokenType == JsonTokenType.String) top.Name = reader.GetString();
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
        return (path.Length > 0 ? path.ToString() : null, field.Length > 0 ? field.ToString() : null);
    }
}
