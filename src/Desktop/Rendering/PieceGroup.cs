using System.Numerics;
using Cubeburst.Engine.Maths;
using EColor = Cubeburst.Engine.Maths.Color;
using Material = Cubeburst.Engine.Rendering.Material;
using Transform = Cubeburst.Engine.Core.Transform;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// The still pieces under one container with one material, drawn as one mesh at the container's pose: the faces
/// between neighbouring cubes left out. It takes another mesh when a piece joins or leaves.
/// </summary>
internal sealed class PieceGroup
{
    public readonly Transform Parent;
    public readonly Material Material;
    public readonly List<PieceState> Members = new();
    /// <summary>The mesh it is drawn with, null while it has none.</summary>
    public PieceBlock? Block;
    /// <summary>The material as the batch was made for it; a change to any of these breaks the group up.</summary>
    public EColor Color;
    public string? Texture;
    public bool Emissive, Transparent;
    public bool Dirty;
    /// <summary>Too many vertices for one mesh: its pieces stay apart.</summary>
    public bool TooBig;
    public int SeenCount;
    /// <summary>The container's children version when its pieces were last looked at: while it holds, none of them moved.</summary>
    public int ChildrenVersion = int.MinValue;
    public int TransformVersion = int.MinValue;
    public bool Visible;
    /// <summary>Which passes draw it: <see cref="Batch.InView"/>, <see cref="Batch.InBoth"/> or <see cref="Batch.InShadow"/>.</summary>
    public int Part;
    public Vector3 Centre;
    public float Radius;
    public InstanceData Data;

    public PieceGroup(Transform parent, Material material)
    {
        Parent = parent;
        Material = material;
        Remember();
    }

    public void Remember()
    {
        Color = Material.color; Texture = Material.texture; Emissive = Material.emissive; Transparent = Material.transparent;
    }

    public bool MaterialChanged()
    {
        var c = Material.color;
        return c.R != Color.R || c.G != Color.G || c.B != Color.B || c.A != Color.A || !ReferenceEquals(Material.texture, Texture)
            || Material.emissive != Emissive || Material.transparent != Transparent;
    }

    public void Add(PieceState p)
    {
        p.Group = this;
        Members.Add(p);
        Dirty = true;
    }

    public void Remove(PieceState p)
    {
        p.Group = null;
        Members.Remove(p);
        Dirty = true;
    }
}
