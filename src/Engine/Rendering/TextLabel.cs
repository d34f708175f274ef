using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

public enum TextAlignment { Left, Center, Right }

/// <summary>Screen labels are part of a HUD canvas; world labels stand in the scene.</summary>
public enum LabelSpace { Screen, World }

/// <summary>
/// A line (or lines, split at '\n') of text. Screen labels under a <see cref="Canvas"/> are drawn on the HUD:
/// inside their <see cref="HudElement"/> box when they have one (vertically centred), else around their position;
/// <see cref="FontSize"/> is then the line height in canvas units. World labels are drawn at their object with a
/// line height of <see cref="FontSize"/> / 100 scene units times the object's scale, after the rest of the scene
/// and over it, so nothing in the world hides them; they are readable from the side their forward axis points to,
/// or, with <see cref="FaceCamera"/>, turned upright towards the camera whatever their own rotation.
/// Every label is drawn with an outline so it reads on any background. A screen label outside any canvas is not drawn.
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
    [ValueRange(0, 2000, AboveMin = true)] public float FontSize { get; set; } = 36f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public LabelSpace Space { get; set; } = LabelSpace.Screen;

    /// <summary>A world label that always faces the camera, upright on the screen, keeping only its position and scale.</summary>
    public bool FaceCamera { get; set; }

    /// <summary>
    /// A world label that is a caption rather than a sign: shrunk and moved so that it stays whole inside the view
    /// at any aspect (screen labels always are).
    /// </summary>
    public bool KeepInView { get; set; }

    /// <summary>Outline thickness as a fraction of the line height; 0 draws none.</summary>
    [ValueRange(0, 1)] public float OutlineWidth { get; set; } = DefaultOutlineWidth;

    /// <summary>The outline's colour; fully transparent (the default) picks dark behind light text and light behind dark.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    public const float DefaultOutlineWidth = 0.07f;

    /// <summary>The outline colour in use: the one set, or a contrasting one for the text colour.</summary>
    public Color EffectiveOutlineColor
    {
        get
        {
            if (OutlineColor.A > 0) return OutlineColor;
            var c = Color;
            float luma = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
            return luma > 0.45f ? new Color(0.06f, 0.07f, 0.12f, c.A) : new Color(1f, 1f, 1f, c.A);
        }
    }

    /// <summary>Scene units per point of <see cref="FontSize"/> for world labels.</summary>
    public const float WorldUnitsPerPoint = 0.01f;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Labels.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Labels.Remove(this);
}
