using System.Text.Json;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Desktop.Settings;

/// <summary>The window's place on screen, in screen coordinates.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// What the player sets rather than plays: volumes, mute, fullscreen and where the window was, the frame rate, the
/// quality and the accessibility choices, in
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
    /// <summary>The player's levels for the sound effects and the music, 0 to 1, under the master volume.</summary>
    public float SoundVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public FrameRate FrameRate { get; set; } = FrameRate.Vsync;
    public const float MinTextScale = 0.75f, MaxTextScale = 2f;
    /// <summary>The size of the interface's text, <see cref="MinTextScale"/> to <see cref="MaxTextScale"/> times the designed size.</summary>
    public float TextScale { get; set; } = 1f;
    public bool ReducedMotion { get; set; }
    public bool ColourBlindPalette { get; set; }
    public bool TapToCharge { get; set; }
    /// <summary>The gamepad's cursor: how fast it goes (times the designed speed), the stick's dead zone, and up and down swapped.</summary>
    public float PadSpeed { get; set; } = 1f;
    public float PadDeadZone { get; set; } = 0.15f;
    public bool PadInvertY { get; set; }
    public const float MinPadSpeed = 0.25f, MaxPadSpeed = 4f, MaxPadDeadZone = 0.5f;
    /// <summary>Quality: shadows and smooth edges where the scene has them (off takes them away, on leaves the scene's look).</summary>
    public bool Shadows { get; set; } = true;
    public bool SmoothEdges { get; set; } = true;
    /// <summary>At most this many loose pieces flying at once, under the level's own cap; 0 leaves the level's.</summary>
    public int LoosePieces { get; set; }
    public const int MinLoosePieces = 10, MaxLoosePieces = 100000;
    /// <summary>How long loose pieces fly before they go, a share of the level's time for them.</summary>
    public float PieceLife { get; set; } = 1f;
    public const float MinPieceLife = 0.25f;

    /// <summary>The names of <see cref="FrameRate"/> in the file.</summary>
    public static readonly IReadOnlyDictionary<FrameRate, string> FrameRateNames = new Dictionary<FrameRate, string>
    {
        [FrameRate.Vsync] = "vsync", [FrameRate.Cap30] = "30", [FrameRate.Cap60] = "60", [FrameRate.Cap120] = "120",
        [FrameRate.Display] = "display", [FrameRate.None] = "none",
    };

    /// <summary>The window's keys, the player's own.</summary>
    public KeyBindings Keys { get; set; } = new();

    static readonly string[] Names = { "masterVolume", "soundVolume", "musicVolume", "muted", "music", "fullscreen", "window",
        "frameRate", "textScale", "reducedMotion", "colourBlindPalette", "tapToCharge", "keys", "padSpeed", "padDeadZone", "padInvertY",
        "shadows", "smoothEdges", "loosePieces", "pieceLife" };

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
            case "soundVolume": s.SoundVolume = Level(p); break;
            case "musicVolume": s.MusicVolume = Level(p); break;
            case "frameRate":
                var rate = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()
                    : p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetRawText() : null;
                var found = FrameRateNames.FirstOrDefault(kv => kv.Value == rate);
                if (found.Value == null) throw new InvalidDataException($"frameRate is not one of {string.Join(", ", FrameRateNames.Values.Select(v => "'" + v + "'"))}");
                s.FrameRate = found.Key;
                break;
            case "textScale":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float ts) || !(ts >= MinTextScale && ts <= MaxTextScale))
                    throw new InvalidDataException($"textScale is not a number from {MinTextScale} to {MaxTextScale}");
                s.TextScale = ts;
                break;
            case "keys":
                if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("keys is not an object of actions and key names");
                var bad = new List<string>();
                foreach (var k in p.Value.EnumerateObject())
                {
                    if (KeyBindings.ActionNamed(k.Name) is not KeyAction action)
                        bad.Add($"keys.{k.Name} is no action{ContentNames.Suggest(k.Name, KeyBindings.FileNames.ToArray())}");
                    else if (k.Value.ValueKind != JsonValueKind.String || KeyBindings.KeyNamed(k.Value.GetString()!) is not Raylib_cs.KeyboardKey key)
                        bad.Add($"keys.{k.Name} is not a key name such as \"P\" or \"F3\" (the arrows and Enter are the settings screen's)");
                    else s.Keys.Bind(action, key);
                }
                if (bad.Count > 0) throw new InvalidDataException(string.Join("; ", bad));
                break;
            case "padSpeed":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float ps) || !(ps >= MinPadSpeed && ps <= MaxPadSpeed))
                    throw new InvalidDataException($"padSpeed is not a number from {MinPadSpeed} to {MaxPadSpeed}");
                s.PadSpeed = ps;
                break;
            case "padDeadZone":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float dz) || !(dz >= 0f && dz <= MaxPadDeadZone))
                    throw new InvalidDataException($"padDeadZone is not a number from 0 to {MaxPadDeadZone}");
                s.PadDeadZone = dz;
                break;
            case "padInvertY": s.PadInvertY = Bool(p); break;
            case "shadows": s.Shadows = Bool(p); break;
            case "smoothEdges": s.SmoothEdges = Bool(p); break;
            case "loosePieces":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int lp) || !(lp == 0 || lp >= MinLoosePieces && lp <= MaxLoosePieces))
                    throw new InvalidDataException($"loosePieces is not 0 (as the level has it) or a whole number from {MinLoosePieces} to {MaxLoosePieces}");
                s.LoosePieces = lp;
                break;
            case "pieceLife":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float pl) || !(pl >= MinPieceLife && pl <= 1f))
                    throw new InvalidDataException($"pieceLife is not a number from {MinPieceLife} to 1");
                s.PieceLife = pl;
                break;
            case "reducedMotion": s.ReducedMotion = Bool(p); break;
            case "colourBlindPalette": s.ColourBlindPalette = Bool(p); break;
            case "tapToCharge": s.TapToCharge = Bool(p); break;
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
                throw new InvalidDataException($"unknown setting '{p.Name}'{ContentNames.Suggest(p.Name, Names)}");
        }
    }

    /// <summary>
    /// The settings that change how the game plays or lays out its HUD, by their names in the file: a recording
    /// starts with those that differ from the defaults, so that a replay plays as the recorded run did.
    /// </summary>
    public static readonly string[] PlayNames = { "tapToCharge", "reducedMotion", "colourBlindPalette", "textScale", "loosePieces", "pieceLife" };

    /// <summary>The play settings (<see cref="PlayNames"/>) that differ from the defaults, each with its value as the file writes it.</summary>
    public IEnumerable<(string Name, string Value)> PlaySettings()
    {
        using var mine = JsonDocument.Parse(Serialize());
        using var plain = JsonDocument.Parse(new UserSettings().Serialize());
        foreach (var name in PlayNames)
        {
            string v = mine.RootElement.GetProperty(name).GetRawText();
            if (v != plain.RootElement.GetProperty(name).GetRawText()) yield return (name, v);
        }
    }

    /// <summary>Sets one play setting from its value as the file writes it; the reason when the name or value is wrong.</summary>
    public string? SetPlaySetting(string name, string value)
    {
        if (Array.IndexOf(PlayNames, name) < 0) return $"'{name}' is not a setting a script sets{ContentNames.Suggest(name, PlayNames)}; use one of {string.Join(", ", PlayNames)}";
        try
        {
            using var doc = JsonDocument.Parse("{\"" + name + "\": " + value + "}");
            foreach (var p in doc.RootElement.EnumerateObject()) Read(this, p);
            return null;
        }
        catch (JsonException) { return $"{name}: '{value}' is not a value"; }
        catch (InvalidDataException e) { return e.Message; }
    }

    static float Level(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float v) || !(v >= 0f && v <= 1f))
            throw new InvalidDataException($"{p.Name} is not a number from 0 to 1");
        return v;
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
            w.WriteNumber("soundVolume", MathF.Round(Math.Clamp(SoundVolume, 0f, 1f), 3));
            w.WriteNumber("musicVolume", MathF.Round(Math.Clamp(MusicVolume, 0f, 1f), 3));
            w.WriteBoolean("muted", Muted);
            w.WriteBoolean("music", Music);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteString("frameRate", FrameRateNames[FrameRate]);
            w.WriteNumber("textScale", MathF.Round(Math.Clamp(TextScale, MinTextScale, MaxTextScale), 3));
            w.WriteBoolean("reducedMotion", ReducedMotion);
            w.WriteBoolean("colourBlindPalette", ColourBlindPalette);
            w.WriteBoolean("tapToCharge", TapToCharge);
            w.WriteNumber("padSpeed", MathF.Round(Math.Clamp(PadSpeed, MinPadSpeed, MaxPadSpeed), 3));
            w.WriteNumber("padDeadZone", MathF.Round(Math.Clamp(PadDeadZone, 0f, MaxPadDeadZone), 3));
            w.WriteBoolean("padInvertY", PadInvertY);
            w.WriteBoolean("shadows", Shadows);
            w.WriteBoolean("smoothEdges", SmoothEdges);
            w.WriteNumber("loosePieces", LoosePieces == 0 ? 0 : Math.Clamp(LoosePieces, MinLoosePieces, MaxLoosePieces));
            w.WriteNumber("pieceLife", MathF.Round(Math.Clamp(PieceLife, MinPieceLife, 1f), 3));
            w.WriteStartObject("keys");
            foreach (var a in KeyBindings.All) w.WriteString(KeyBindings.FileName(a), Keys[a].ToString());
            w.WriteEndObject();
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
