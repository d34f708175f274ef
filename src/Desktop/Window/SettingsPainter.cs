using System.Numerics;
using Raylib_cs;
using Cubeburst.Desktop.Rendering;
using Cubeburst.Engine.Rendering;
using Color = Raylib_cs.Color;

namespace Cubeburst.Desktop.Window;

/// <summary>Draws the settings screen and the button that opens it, in the game's font, by <see cref="SettingsLayout"/>.</summary>
public static class SettingsPainter
{
    public const string ButtonText = "SETTINGS";
    public const string Hint = "Arrows choose and change, Enter changes, Esc goes back";
    public const string WaitHint = "Press the new key; an arrow, Enter or Esc keeps the old one";

    static readonly Color Panel = new(12, 14, 24, 230);
    static readonly Color Chosen = new(255, 255, 255, 40);
    static readonly Color Label = new(230, 230, 230, 255);
    static readonly Color Outline = new(20, 20, 30, 255);
    static readonly Color Faint = new(190, 190, 200, 255);

    /// <summary>The value's colour on the chosen line: amber, or the colour-blind palette's blue.</summary>
    static Color Accent(bool colourBlind) => colourBlind ? new Color(86, 180, 233, 255) : new Color(255, 200, 60, 255);

    public static void DrawMenu(TextRenderer text, SettingsMenu menu, int w, int h, float scale, bool colourBlind)
    {
        var items = menu.Items;
        var l = new SettingsLayout(w, h, scale, items.Count);
        Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 120));
        Raylib.DrawRectangleRounded(new Rectangle(l.PanelX, l.PanelY, l.PanelWidth, l.PanelHeight), 0.04f, 6, Panel);
        string heading = menu.Heading;
        float title = Fit(text, heading, l.RowHeight * 0.8f, l.PanelWidth - l.Padding * 2);
        text.Draw(heading, new Vector2(w / 2f, l.TitleY), title, TextAlignment.Center, Color.White, title / 20f, Outline);
        var accent = Accent(colourBlind);
        float labelRoom = l.ValueLeft - l.PanelX - l.Padding * 2;
        float valueRoom = (l.ValueRight - l.ValueLeft) * 0.7f;
        // One size for every label, so the column reads evenly: the longest decides.
        float size = l.TextSize;
        for (int i = 0; i < items.Count; i++) size = MathF.Min(size, Fit(text, SettingsMenu.Label(items[i]), l.TextSize, labelRoom));
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            float y = l.RowY(i), mid = y + l.RowHeight / 2f;
            bool chosen = i == menu.Selected;
            if (chosen) Raylib.DrawRectangleRec(new Rectangle(l.PanelX + l.Padding * 0.4f, y + 1, l.PanelWidth - l.Padding * 0.8f, l.RowHeight - 2), Chosen);
            var label = SettingsMenu.Label(item);
            if (item == SettingsItem.Back)
            {
                float back = Fit(text, label, l.TextSize, l.PanelWidth - l.Padding * 2);
                text.Draw(label, new Vector2(w / 2f, mid), back, TextAlignment.Center, chosen ? accent : Label);
                continue;
            }
            text.Draw(label, new Vector2(l.PanelX + l.Padding, mid), size, TextAlignment.Left, Label);
            var value = menu.Value(item);
            float vs = Fit(text, value, l.TextSize, valueRoom);
            var tint = chosen ? accent : Color.White;
            text.Draw(value, new Vector2((l.ValueLeft + l.ValueRight) / 2f, mid), vs, TextAlignment.Center, tint);
            if (chosen)
            {
                text.Draw("<", new Vector2(l.ValueLeft, mid), l.TextSize, TextAlignment.Left, tint);
                text.Draw(">", new Vector2(l.ValueRight, mid), l.TextSize, TextAlignment.Right, tint);
            }
        }
        string footer = menu.Waiting != null ? WaitHint : Hint;
        float hint = Fit(text, footer, l.TextSize * 0.7f, l.PanelWidth - l.Padding * 2);
        text.Draw(footer, new Vector2(w / 2f, l.HintY), hint, TextAlignment.Center, Faint);
    }

    /// <summary>The caption of the button that opens the screen, with the key that does the same.</summary>
    public static string ButtonCaption(string key) => ButtonText + " (" + key + ")";

    /// <summary>The button in the foot's left corner that opens the screen (<paramref name="caption"/> from <see cref="ButtonCaption"/>).</summary>
    public static void DrawButton(TextRenderer text, string caption, int w, int h, float scale)
    {
        var (x, y, bw, bh) = SettingsLayout.Button(w, h, scale);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, bw, bh), 0.3f, 6, new Color(12, 14, 24, 190));
        float size = Fit(text, caption, bh * 0.5f, bw - bh * 0.4f);
        text.Draw(caption, new Vector2(x + bw / 2f, y + bh / 2f), size, TextAlignment.Center, Color.White);
    }

    /// <summary>The size, at most <paramref name="size"/>, at which <paramref name="s"/> is no wider than <paramref name="room"/>.</summary>
    static float Fit(TextRenderer text, string s, float size, float room)
    {
        float width = text.Width(s, size);
        return width <= room || width <= 0 ? size : size * room / width;
    }
}
