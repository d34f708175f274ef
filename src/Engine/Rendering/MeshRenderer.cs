namespace Cubeburst.Engine;

/// <summary>Draws a mesh with a material at its object's pose while active and enabled.</summary>
public sealed class MeshRenderer : Component
{
    Mesh? ownMesh;
    internal int RegistryIndex = -1;

    /// <summary>The material, shared with every other renderer that uses it.</summary>
    public Material? SharedMaterial { get; set; }

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// The renderer's own copy of its mesh, made on first use, so that changing it (texture coordinates)
    /// reaches no other object. Clones of this renderer make their own copy again.
    /// </summary>
    public Mesh GetOwnMesh()
    {
        if (ownMesh != null && ReferenceEquals(Mesh, ownMesh)) return ownMesh;
        ownMesh = Mesh?.Clone() ?? new Mesh { Name = "own" };
        Mesh = ownMesh;
        return ownMesh;
    }

    protected internal override void OnCloned(Component source) => ownMesh = null;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);
}
