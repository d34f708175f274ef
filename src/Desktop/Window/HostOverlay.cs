using System.Numerics;
using Raylib_cs;
using Cubeburst.Desktop.Rendering;
using Cubeburst.Engine.Rendering;
using Color = Raylib_cs.Color;

namespace Cubeburst.Desktop.Window;

/// <summary>What the window host itself draws over the game: the pause screen and a content error from a reload.</summary>
public static class HostOverlay
{
    public const string PausedTitle = "PAUSED";
    public const string ResumeHint = "Tap or press P to resume";

    public const string Title = "CUBEBURST";

    /// <summary>The title over the sky, while the content loads; in the game's font once it is loaded (null: raylib's own).</summary>
    public static void DrawTitle(TextRenderer? text, int w, int h)
    {
        Raylib.ClearBackground(new Color(111, 176, 236, 255));
        Raylib.DrawRectangleGradientV(0, h / 2, w, h - h / 2, new Color(159, 211, 255, 255), new Color(118, 201, 96, 255));
        float size = Math.Clamp(w / 7.5f, 16f, 150f);
        float cy = h * 0.4f;
        // Three cubes over the name, the game's mark.
        float cube = size * 0.55f;
        var colours = new[] { new Color(255, 194, 26, 255), new Color(127, 232, 255, 255), new Color(255, 107, 94, 255) };
        for (int i = 0; i < 3; i++)
            Raylib.DrawRectanglePro(new Rectangle(w / 2f + (i - 1) * cube * 1.5f, cy - size * 1.3f, cube, cube), new Vector2(cube / 2, cube / 2), 12f * (i - 1), colours[i]);
        if (text != null)
        {
            text.Draw(Title, new Vector2(w / 2f, cy), size, TextAlignment.Center, Color.White, size * 0.08f, new Color(43, 58, 103, 255));
            text.Draw("loading...", new Vector2(w / 2f, cy + size * 1.1f), size * 0.3f, TextAlignment.Center, new Color(43, 58, 103, 255));
        }
        else
        {
            int s = (int)size, tw = Raylib.MeasureText(Title, s);
            Raylib.DrawText(Title, (w - tw) / 2, (int)(cy - s / 2f), s, Color.White);
            int ls = Math.Max(10, s / 3), lw = Raylib.MeasureText("loading...", ls);
            Raylib.DrawText("loading...", (w - lw) / 2, (int)(cy + size * 0.9f), ls, new Color(43, 58, 103, 255));
        }
    }

    /// <summary>Dims the frame and says how to go on, in the game's own font.</summary>
    public static void DrawPause(TextRenderer text, int w, int h, float scale = 1f, string keys = "M sound on/off   N music   O settings   F3 debug   Esc quit", string pauseKey = "P")
    {
        Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 150));
        float title = Math.Clamp(Math.Min(w / 6f, h / 9f), 16f, 140f);
        float hint = Math.Clamp(title / 3f, 10f, 44f) * scale;
        float room = w * 0.96f;
        // Larger print still fits across the view: the lines shrink to its width.
        if (text.Width(ResumeHint, hint) > room) hint *= room / text.Width(ResumeHint, hint);
        float cx = w / 2f, cy = h * 0.42f;
        Raylib.DrawRectangle(0, (int)(cy - title), w, (int)(title * 2f + hint * 3.2f), new Color(0, 0, 0, 170));
        text.Draw(PausedTitle, new Vector2(cx, cy), title, TextAlignment.Center, Color.White, title / 24f, new Color(20, 20, 30, 255));
        string resume = pauseKey == "P" ? ResumeHint : ResumeWith(pauseKey);
        text.Draw(resume, new Vector2(cx, cy + title * 0.9f), hint, TextAlignment.Center, Color.White);
        float small = hint * 0.75f;
        if (text.Width(keys, small) > room) small *= room / text.Width(keys, small);
        text.Draw(keys, new Vector2(cx, cy + title * 0.9f + hint * 1.6f), small, TextAlignment.Center, new Color(210, 210, 210, 255));
    }

    static string? resumeKey, resumeLine;

    // Built once for a key of the player's own, not every paused frame.
    static string ResumeWith(string key)
    {
        if (resumeKey != key) { resumeKey = key; resumeLine = "Tap or press " + key + " to resume"; }
        return resumeLine!;
    }

    /// <summary>The message of a failed reload across the top, wrapped to the width, over the scene that kept running.</summary>
    public static void DrawProblem(string message, int w, int h, bool watching = false)
    {
        int size = Math.Clamp(h / 45, 10, 28);
        var lines = Wrap((watching ? "Content error (the old scene goes on; fix it and save, or press F5): " : "Content error (the old scene goes on; fix it and press F5): ") + message, w - size * 2, size);
        int boxH = size / 2 + lines.Count * (size + size / 4) + size / 2;
        Raylib.DrawRectangle(0, 0, w, boxH, new Color(150, 20, 20, 225));
        int y = size / 2;
        foreach (var line in lines)
        {
            Raylib.DrawText(line, size, y, size, Color.White);
            y += size + size / 4;
        }
    }

    /// <summary>Words into lines no wider than <paramref name="width"/> pixels; a word too long for a line is broken.</summary>
    static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(next, size) <= width) { line = next; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureText(line, size) > width)
            {
                int cut = line.Length - 1;
                while (cut > 1 && Raylib.MeasureText(line[..cut], size) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
