using System.Globalization;
using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>Pointer events by frame: one a line, "FRAME down X Y", "FRAME move X Y" or "FRAME up X Y", frames from 0.</summary>
public sealed class InputScript
{
    readonly Dictionary<long, List<PointerEvent>> byFrame = new();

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

    public static InputScript Parse(string text, string fileName)
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4
                || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                throw new FormatException($"{fileName}:{n + 1}: expected 'FRAME down|move|up X Y', found '{line}'");
            PointerEventKind kind = parts[1] switch
            {
                "down" => PointerEventKind.Down,
                "move" => PointerEventKind.Move,
                "up" => PointerEventKind.Up,
                _ => throw new FormatException($"{fileName}:{n + 1}: unknown event '{parts[1]}'; use down, move or up"),
            };
            if (!script.byFrame.TryGetValue(frame, out var list)) script.byFrame[frame] = list = new List<PointerEvent>();
            list.Add(new PointerEvent(kind, x, y));
        }
        return script;
    }

    /// <summary>Queues the events of <paramref name="frame"/> for that frame's sampling.</summary>
    public void Feed(long frame, PointerInput input)
    {
        if (!byFrame.TryGetValue(frame, out var list)) return;
        foreach (var e in list) input.Push(e);
    }
}
