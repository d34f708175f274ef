namespace Cubeburst.Engine;

/// <summary>Surface look shared by renderers and effects ("materials/NAME.json").</summary>
[Asset("materials")]
public sealed class Material
{
    public Color color = Color.White;
    public string? texture;
    public bool transparent;
    public Color emissive = Color.Black;
}
