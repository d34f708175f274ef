using System.Text.Json;
using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>The window's place on screen, in screen coordinates.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// What the player sets rather than plays: master volume, mute, fullscreen and where the window was, in
/// "settings.json" in the data folder. Saved atomically; a file that cannot be read is kept aside and the
/// defaults are used; a file with some bad values keeps its good ones, as the store does, with a copy kept aside.
/// </summary>
public sealed class UserSettings
{
    public const string FileName = "settings.json";

    public float MasterVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    /// <summary>Music plays (the sounds follow <see cref="Muted"/> alone).</summary>
    public bool Music { get; set; } = true;
    public bool Fullscreen { get; set; }
    /// <summary>The windowed size and position last used; null until a window has closed once.</summary>
    public WindowPlacement? Window { get; set; }

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>
    /// The settings in <paramref name="dataDir"/>; defaults when there are none, or when the file is unreadable (it is
    /// then set aside and <paramref name="log"/> told once). A value that is wrong leaves its default, the rest are
    /// kept, and a copy of the file goes aside.
    /// </summary>
    public static UserSettings Load(string dataDir, Action<string>? log = null)
    {
        var path = PathIn(dataDir);
        if (!File.Exists(path)) return new UserSettings();
        try
        {
            var problems = new List<string>();
            var settings = Parse(File.ReadAllBytes(path), problems);
            if (problems.Count > 0)
            {
                var copy = AtomicFile.CopyAside(path);
                log?.Invoke($"WARNING: UserSettings.Load - {string.Join("; ", problems)}; kept the other settings{(copy == null ? "" : ", and the file as it was as " + copy)}");
            }
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            var aside = AtomicFile.SetAside(path);
            log?.Invoke($"WARNING: UserSettings.Load - the settings could not be read ({e.Message}); {(aside == path ? "could not set them aside" : "kept them as " + aside)} and used the defaults");
            return new UserSettings();
        }
    }

    /// <summary>Reads a settings file; throws on anything but the fields below with values in range. Absent fields keep their defaults.</summary>
    public static UserSettings Parse(byte[] bytes)
    {
        var problems = new List<string>();
        var s = Parse(bytes, problems);
        if (problems.Count > 0) throw new InvalidDataException(problems[0]);
        return s;
    }

    /// <summary>
    /// Reads a settings file, each bad or unknown field a line in <paramref name="problems"/> and left at its default;
    /// throws when the file is not a JSON object at all.
    /// </summary>
    public static UserSettings Parse(byte[] bytes, List<string> problems)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the settings are not a JSON object");
        var s = new UserSettings();
        foreach (var p in root.EnumerateObject())
        {
            try { Read(s, p); }
            catch (InvalidDataException e) { problems.Add(e.Message); }
        }
        return s;
    }

    static void Read(UserSettings s, JsonProperty p)
    {
        switch (p.Name)
        {
            case "masterVolume":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float v) || !(v >= 0f && v <= 1f))
                    throw new InvalidDataException("masterVolume is not a number from 0 to 1");
                s.MasterVolume = v;
                break;
            case "muted": s.Muted = Bool(p); break;
            case "music": s.Music = Bool(p); break;
            case "fullscreen": s.Fullscreen = Bool(p); break;
            case "window":
                if (p.Value.ValueKind == JsonValueKind.Null) { s.Window = null; break; }
                if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("window is not an object with x, y, width and height");
                int x = Int(p.Value, "x", int.MinValue / 2), y = Int(p.Value, "y", int.MinValue / 2);
                int w = Int(p.Value, "width", 1), h = Int(p.Value, "height", 1);
                s.Window = new WindowPlacement(x, y, w, h);
                break;
            default:
                throw new InvalidDataException($"unknown setting '{p.Name}'{ContentNames.Suggest(p.Name, new[] { "masterVolume", "muted", "music", "fullscreen", "window" })}");
        }
    }

    static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{p.Name} is not true or false"),
    };

    static int Int(JsonElement o, string name, int min)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > 1 << 20)
            throw new InvalidDataException($"window.{name} is not a whole number in range");
        return i;
    }

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("masterVolume", MathF.Round(Math.Clamp(MasterVolume, 0f, 1f), 3));
            w.WriteBoolean("muted", Muted);
            w.WriteBoolean("music", Music);
            w.WriteBoolean("fullscreen", Fullscreen);
            if (Window is WindowPlacement p)
            {
                w.WriteStartObject("window");
                w.WriteNumber("x", p.X); w.WriteNumber("y", p.Y); w.WriteNumber("width", p.Width); w.WriteNumber("height", p.Height);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Replaces the file in <paramref name="dataDir"/> atomically; false (and a log line) when the disk refuses.</summary>
    public bool Save(string dataDir, Action<string>? log = null)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            AtomicFile.Write(PathIn(dataDir), Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke("WARNING: UserSettings.Save - could not save the settings: " + e.Message);
            return false;
        }
    }
}
