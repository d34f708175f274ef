using System.Globalization;
using Cubeburst.Engine.Core;
using Cubeburst.Desktop.Settings;

namespace Cubeburst.Desktop.Input;

/// <summary>
/// Pointer events by frame, one a line: "FRAME down X Y", "FRAME move X Y" or "FRAME up X Y", frames from 0, queued
/// before that frame runs. Two optional lines hold from their frame on, until the next of their kind:
/// "FRAME dt SECONDS" gives the frames that time instead of the host's clock, and "FRAME screen W H" the view's size in
/// pixels (a headless run takes it; a window keeps its own). "FRAME end" ends the run before that frame unless
/// --frames says otherwise. A recording writes all three, so a window run replays headless as it went.
/// The host's keys are "FRAME key NAME", NAME one of P, M, N, F3, F5, O (the settings screen) and, on that screen,
/// Up, Down, Left, Right, Enter and Esc (which there goes back rather than quitting). A gamepad's changes are
/// "FRAME pad axis 0|1 VALUE" (the left stick across and down, -1 to 1) and "FRAME pad down|up BUTTON". A setting
/// that changes play is "FRAME setting NAME VALUE", NAME and VALUE as in the settings file ("0 setting tapToCharge true").
/// </summary>
public sealed class InputScript
{
    readonly Dictionary<long, List<PointerEvent>> byFrame = new();
    readonly List<(long Frame, float Dt)> frameTimes = new();
    readonly List<(long Frame, int Width, int Height)> screens = new();
    readonly Dictionary<long, List<HostKey>> keysByFrame = new();
    readonly Dictionary<long, List<PadEvent>> padByFrame = new();
    readonly Dictionary<long, List<(string Name, string Value)>> settingsByFrame = new();

    static readonly Dictionary<string, HostKey> KeyNames = new(StringComparer.Ordinal)
    {
        ["P"] = HostKey.Pause, ["M"] = HostKey.Mute, ["N"] = HostKey.Music, ["F3"] = HostKey.DebugOverlay, ["F5"] = HostKey.Reload,
        ["O"] = HostKey.Settings, ["Up"] = HostKey.MenuUp, ["Down"] = HostKey.MenuDown, ["Left"] = HostKey.MenuLeft,
        ["Right"] = HostKey.MenuRight, ["Enter"] = HostKey.MenuEnter, ["Esc"] = HostKey.MenuBack,
    };

    const string KeyList = "P, M, N, F3, F5, O, Up, Down, Left, Right, Enter or Esc";

    /// <summary>A host key's name in a script.</summary>
    public static string KeyName(HostKey key) => KeyNames.First(kv => kv.Value == key).Key;

    /// <summary>The script in <paramref name="file"/>, or null when none is given.</summary>
    public static InputScript? Load(string? file) => file == null ? null : Parse(ReadLimited(file), file);

    /// <summary>Scripts are small; a device or a huge file given by mistake is refused rather than read into memory.</summary>
    public const int MaxBytes = 16 << 20;

    static string ReadLimited(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[64 * 1024];
        using var text = new MemoryStream();
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            text.Write(buffer, 0, n);
            if (text.Length > MaxBytes) throw new FormatException($"{file}: an input script holds at most {MaxBytes >> 20} MB of text");
        }
        return System.Text.Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    /// <summary>The frame before which the run ends ("FRAME end"), or null to run on.</summary>
    public long? EndFrame { get; private set; }

    /// <summary>True when the script sets frame times, so the run repeats on them rather than on a clock.</summary>
    public bool HasFrameTimes => frameTimes.Count > 0;

    public static InputScript Parse(string text, string fileName)
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{fileName}:{n + 1}";
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new FormatException($"{where}: expected 'FRAME down|move|up X Y', 'FRAME key NAME', 'FRAME pad ...', 'FRAME setting NAME VALUE', 'FRAME dt SECONDS', 'FRAME screen W H' or 'FRAME end', found '{line}'");
            switch (parts[1])
            {
                case "key":
                    if (parts.Length != 3) throw new FormatException($"{where}: expected 'FRAME key NAME' (NAME one of {KeyList}), found '{line}'");
                    if (!KeyNames.TryGetValue(parts[2], out var key))
                        throw new FormatException($"{where}: unknown key '{parts[2]}'; use {KeyList}");
                    if (!script.keysByFrame.TryGetValue(frame, out var keys)) script.keysByFrame[frame] = keys = new List<HostKey>();
                    keys.Add(key);
                    break;
                case "pad":
                    script.AddPad(frame, ParsePad(parts, where, line));
                    break;
                case "setting":
                    if (parts.Length != 4) throw new FormatException($"{where}: expected 'FRAME setting NAME VALUE' (NAME one of {string.Join(", ", UserSettings.PlayNames)}), found '{line}'");
                    if (new UserSettings().SetPlaySetting(parts[2], parts[3]) is string problem) throw new FormatException($"{where}: {problem}");
                    if (!script.settingsByFrame.TryGetValue(frame, out var set)) script.settingsByFrame[frame] = set = new();
                    set.Add((parts[2], parts[3]));
                    break;
                case "end":
                    if (parts.Length != 2) throw new FormatException($"{where}: expected 'FRAME end', found '{line}'");
                    if (script.EndFrame != null) throw new FormatException($"{where}: a second 'end' line; a run ends once");
                    script.EndFrame = frame;
                    break;
                case "dt":
                    if (parts.Length != 3 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || !float.IsFinite(dt))
                        throw new FormatException($"{where}: expected 'FRAME dt SECONDS' with a frame time above 0, found '{line}'");
                    Add(script.frameTimes, (frame, dt), where, "dt");
                    break;
                case "screen":
                    if (parts.Length != 4
                        || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 1 || h < 1)
                        throw new FormatException($"{where}: expected 'FRAME screen W H' with whole pixel counts of 1 or more, found '{line}'");
                    Add(script.screens, (frame, w, h), where, "screen");
                    break;
                default:
                    PointerEventKind kind = parts[1] switch
                    {
                        "down" => PointerEventKind.Down,
                        "move" => PointerEventKind.Move,
                        "up" => PointerEventKind.Up,
                        _ => throw new FormatException($"{where}: unknown event '{parts[1]}'; use down, move, up, key, pad, setting, dt, screen or end"),
                    };
                    if (parts.Length != 4
                        || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                        || !float.IsFinite(x) || !float.IsFinite(y))
                        throw new FormatException($"{where}: expected 'FRAME down|move|up X Y', found '{line}'");
                    if (!script.byFrame.TryGetValue(frame, out var list)) script.byFrame[frame] = list = new List<PointerEvent>();
                    list.Add(new PointerEvent(kind, x, y));
                    break;
            }
        }
        script.frameTimes.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        script.screens.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return script;
    }

    void AddPad(long frame, PadEvent e)
    {
        if (!padByFrame.TryGetValue(frame, out var list)) padByFrame[frame] = list = new List<PadEvent>();
        list.Add(e);
    }

    static PadEvent ParsePad(string[] parts, string where, string line)
    {
        const string Expected = "'FRAME pad axis 0|1 VALUE' (VALUE from -1 to 1) or 'FRAME pad down|up BUTTON' (A, B, X, Y, Start, Back, Up, Down, Left, Right, LT or RT)";
        if (parts.Length == 5 && parts[2] == "axis"
            && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int axis) && axis < PadInput.Axes
            && float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= -1f && v <= 1f)
            return new PadEvent(true, axis, v, default, false);
        if (parts.Length == 4 && parts[2] is "down" or "up")
        {
            if (!Enum.TryParse<PadButton>(parts[3], ignoreCase: false, out var b) || !Enum.IsDefined(b) || int.TryParse(parts[3], out _))
                throw new FormatException($"{where}: unknown pad button '{parts[3]}'; use A, B, X, Y, Start, Back, Up, Down, Left, Right, LT or RT");
            return new PadEvent(false, 0, 0, b, parts[2] == "down");
        }
        throw new FormatException($"{where}: expected {Expected}, found '{line}'");
    }

    /// <summary>Gives <paramref name="pad"/> the script's changes of <paramref name="frame"/>.</summary>
    public void FeedPad(long frame, PadInput pad)
    {
        if (!padByFrame.TryGetValue(frame, out var list)) return;
        foreach (var e in list)
        {
            if (e.IsAxis) pad.SetAxis(e.Axis, e.Value);
            else pad.SetButton(e.Button, e.Down);
        }
    }

    static void Add(List<(long Frame, float Dt)> list, (long Frame, float Dt) item, string where, string what)
    {
        if (list.Exists(e => e.Frame == item.Frame)) throw new FormatException($"{where}: a second '{what}' line for frame {item.Frame}; give one a frame");
        list.Add(item);
    }

    static void Add(List<(long Frame, int Width, int Height)> list, (long Frame, int Width, int Height) item, string where, string what)
    {
        if (list.Exists(e => e.Frame == item.Frame)) throw new FormatException($"{where}: a second '{what}' line for frame {item.Frame}; give one a frame");
        list.Add(item);
    }

    /// <summary>The settings the script sets before <paramref name="frame"/> is stepped, as the settings file writes their values.</summary>
    public IReadOnlyList<(string Name, string Value)> SettingsAt(long frame) =>
        settingsByFrame.TryGetValue(frame, out var s) ? s : Array.Empty<(string, string)>();

    /// <summary>The host keys pressed before <paramref name="frame"/> is stepped (none: an empty list).</summary>
    public IReadOnlyList<HostKey> KeysAt(long frame) => keysByFrame.TryGetValue(frame, out var k) ? k : Array.Empty<HostKey>();

    /// <summary>Queues the events of <paramref name="frame"/> for that frame's sampling.</summary>
    public void Feed(long frame, PointerInput input)
    {
        if (!byFrame.TryGetValue(frame, out var list)) return;
        foreach (var e in list) input.Push(e);
    }

    /// <summary>The frame time the script sets for <paramref name="frame"/>, or null before its first dt line.</summary>
    public float? FrameTime(long frame)
    {
        int i = Last(frameTimes, frame, static e => e.Frame);
        return i < 0 ? null : frameTimes[i].Dt;
    }

    /// <summary>Sets the view's size the script gives for <paramref name="frame"/>, if it gives one by then.</summary>
    public void ApplyScreen(long frame, Screen screen)
    {
        int i = Last(screens, frame, static e => e.Frame);
        if (i < 0) return;
        screen.Width = screens[i].Width;
        screen.Height = screens[i].Height;
    }

    /// <summary>Index of the last entry at or before <paramref name="frame"/> in a list sorted by frame, or -1.</summary>
    static int Last<T>(List<T> list, long frame, Func<T, long> frameOf)
    {
        int lo = 0, hi = list.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (frameOf(list[mid]) <= frame) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
}
