using Cubeburst.Engine.Content;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture, see-through or not, lit or glowing.</summary>
[Asset("materials")]
public sealed class Material
{
    /// <summary>Multiplies the texture; its alpha matters only for transparent materials.</summary>
    public Color color = Color.White;

    /// <summary>Content-relative image path ("textures/palette.png"), or null for plain colour.</summary>
    public string? texture;

    /// <summary>Blended over what is behind it, drawn after the opaque objects, far to near.</summary>
    public bool transparent;

    /// <summary>Drawn at full colour, ignoring the lights.</summary>
    public bool emissive;

    /// <summary>
    /// The colour a particle effect drawn with this material takes instead of its texture: a palette texture
    /// spread over a particle's quad would show every colour of the model as streaks.
    /// </summary>
    public Color? particleColor;

    public Material Clone() => (Material)MemberwiseClone();
}
