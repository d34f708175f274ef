namespace Cubeburst.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>Screen labels are part of a HUD canvas; world labels stand in the scene.</summary>
public enum LabelSpace { Screen, World }

/// <summary>
/// A line (or lines, split at '\n') of text. Screen labels under a <see cref="Canvas"/> are drawn on the HUD:
/// inside their <see cref="HudElement"/> box when they have one (vertically centred), else around their position;
/// <see cref="FontSize"/> is then the line height in canvas units. World labels are drawn at their object, readable
/// from the side their forward axis points to, with a line height of <see cref="FontSize"/> / 100 scene units
/// times the object's scale. A screen label outside any canvas is not drawn.
/// </summary>
public sealed class TextLabel : Component
{
    string text = "";

    public string Text
    {
        get => text;
        set { text = value ?? ""; Writes++; }
    }

    /// <summary>How many times the text was written (same text or not); lets a drawer cache by change.</summary>
    public int Writes { get; private set; }
    public float FontSize { get; set; } = 36f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public LabelSpace Space { get; set; } = LabelSpace.Screen;

    /// <summary>Scene units per point of <see cref="FontSize"/> for world labels.</summary>
    public const float WorldUnitsPerPoint = 0.01f;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Labels.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Labels.Remove(this);
}
