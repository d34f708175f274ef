using System.Numerics;

namespace Cubeburst.Desktop.Window;

/// <summary>
/// Where the settings screen's lines and the button that opens it lie in a view, in drawn pixels: one rule for the
/// painter and for the pointer, so what is clicked is what is drawn. Everything stays inside the view at any text
/// scale and any shape from a tall phone to a wide monitor.
/// </summary>
public readonly struct SettingsLayout
{
    public readonly float RowHeight, TextSize, PanelX, PanelY, PanelWidth, PanelHeight, FirstRowY;
    readonly int rows;

    public SettingsLayout(int width, int height, float scale, int rows)
    {
        this.rows = rows;
        float w = Math.Max(1, width), h = Math.Max(1, height);
        // The title, the lines, a gap and the hint share the height.
        float want = Math.Clamp(Math.Min(h / 22f, w / 12f), 12f, 60f) * scale;
        RowHeight = MathF.Min(want, h * 0.94f / (rows + 3.2f));
        TextSize = RowHeight * 0.58f;
        PanelWidth = MathF.Min(w * 0.94f, RowHeight * 14f);
        PanelHeight = RowHeight * (rows + 3.2f);
        PanelX = (w - PanelWidth) / 2f;
        PanelY = (h - PanelHeight) / 2f;
        FirstRowY = PanelY + RowHeight * 1.6f;
    }

    public float Padding => RowHeight * 0.35f;

    /// <summary>The centre line of the title.</summary>
    public float TitleY => PanelY + RowHeight * 0.8f;

    /// <summary>The centre line of the hint under the lines.</summary>
    public float HintY => FirstRowY + rows * RowHeight + RowHeight * 0.8f;

    public float RowY(int i) => FirstRowY + i * RowHeight;

    /// <summary>The line under a point, or -1.</summary>
    public int RowAt(Vector2 p)
    {
        if (p.X < PanelX || p.X > PanelX + PanelWidth || p.Y < FirstRowY) return -1;
        int i = (int)((p.Y - FirstRowY) / RowHeight);
        return i < rows ? i : -1;
    }

    public bool InPanel(Vector2 p) => p.X >= PanelX && p.X <= PanelX + PanelWidth && p.Y >= PanelY && p.Y <= PanelY + PanelHeight;

    /// <summary>The value's column: an arrow at each end, the value centred between them.</summary>
    public float ValueLeft => PanelX + PanelWidth * 0.56f;
    public float ValueRight => PanelX + PanelWidth - Padding;

    /// <summary>Which way a click on a line changes it: the left arrow's end of the value steps back, the rest steps on.</summary>
    public int DirectionAt(Vector2 p) => p.X >= ValueLeft && p.X < ValueLeft + (ValueRight - ValueLeft) * 0.3f ? -1 : +1;

    /// <summary>The button that opens the screen, in the foot's left corner (left, top, width, height).</summary>
    public static (float X, float Y, float W, float H) Button(int width, int height, float scale)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float bh = MathF.Min(Math.Clamp(Math.Min(h / 20f, w / 10f), 14f, 64f) * scale, h * 0.12f);
        float bw = MathF.Min(bh * 4.6f, w * 0.6f);
        float m = bh * 0.35f;
        return (m, h - m - bh, bw, bh);
    }

    public static bool InButton(Vector2 p, int width, int height, float scale)
    {
        var (x, y, w, h) = Button(width, height, scale);
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }
}
