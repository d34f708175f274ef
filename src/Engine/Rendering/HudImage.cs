using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

/// <summary>Draws a coloured (optionally textured) box of the HUD: icons and panels.</summary>
public sealed class HudImage : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A plain image fills its box, or the circle (ellipse) inside it; a textured one always fills the box.</summary>
    public HudShape Shape { get; set; }

    /// <summary>Content-relative image path, or null for a plain box.</summary>
    public string? Texture { get; set; }
}
