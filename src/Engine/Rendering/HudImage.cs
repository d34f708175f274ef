namespace Cubeburst.Engine;

/// <summary>Draws a coloured (optionally textured) box of the HUD: icons and panels.</summary>
public sealed class HudImage : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Content-relative image path, or null for a plain box.</summary>
    public string? Texture { get; set; }
}
