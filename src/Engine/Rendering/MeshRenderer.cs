using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose while active and enabled.</summary>
public sealed class MeshRenderer : Component
{
    Mesh? ownMesh, mesh;
    Material? sharedMaterial;
    bool isVoxelPiece;
    internal int RegistryIndex = -1;
    /// <summary>The render world it is registered with, told of every change to what it draws.</summary>
    internal RenderWorld? World;

    /// <summary>The material, shared with every other renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { if (!ReferenceEquals(sharedMaterial, value)) { sharedMaterial = value; World?.Touch(); } }
    }

    /// <summary>
    /// Whether it throws a shadow. A first-person weapon held before the camera leaves it off: its shadow would
    /// be a dark smudge on the ground at the foot of the view.
    /// </summary>
    public bool CastShadows { get; set; } = true;

    public Mesh? Mesh
    {
        get => mesh;
        set { if (!ReferenceEquals(mesh, value)) { mesh = value; World?.Touch(); } }
    }

    /// <summary>
    /// One cube piece of a voxel model: while it sits still under its container with the others, a renderer may draw
    /// them all as one block.
    /// </summary>
    [NotConfigured] public bool IsVoxelPiece
    {
        get => isVoxelPiece;
        set { if (isVoxelPiece != value) { isVoxelPiece = value; World?.Touch(); } }
    }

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

    float flashStart, flashDuration, flashStrength;

    /// <summary>
    /// Tints the drawn surface towards white, fading out over <paramref name="duration"/> seconds; a strength of 1
    /// starts at full white. A new flash replaces one still running; reduced motion keeps a softer one.
    /// </summary>
    public void Flash(float duration = 0.15f, float strength = 0.85f)
    {
        if (!(duration > 0) || !(strength > 0)) return;
        if (Runtime.PlayerOptions.ReducedMotion) strength *= PlayerOptions.ReducedFlash;
        flashStart = Runtime.Time.Now; flashDuration = duration; flashStrength = MathF.Min(strength, 1f);
        World?.Touch();
    }

    /// <summary>How far towards white the surface is drawn at a time of the game clock, 0 to 1.</summary>
    public float FlashAmountAt(float now)
    {
        if (flashDuration <= 0) return 0;
        float t = (now - flashStart) / flashDuration;
        if (t < 0 || t >= 1) return 0;
        return flashStrength * (1 - t) * (1 - t);
    }

    protected internal override void OnCloned(Component source)
    {
        ownMesh = null;
        flashDuration = 0;
        IsVoxelPiece = ((MeshRenderer)source).IsVoxelPiece;
    }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);
}
