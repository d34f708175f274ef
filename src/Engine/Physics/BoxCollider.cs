/*
 * Sizes a box for the solver and measures it from the local size and the world scale passed in, so
 * a new size need only be announced through ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local axes) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    [ValueRange(0, 1e4, AboveMin = true)]
    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape Fit(RigidBodyShape? reuse, Vector3 s)
    {
        // Abs undoes mirroring: size (1, 2, 1) at scale (-2, 1, 1) gives (2, 2, 1) before the
        // solver scale.
        var e = Vector3.Abs(size * s) * SolverUnits.Scale;
        var extents = new Jitter2.LinearMath.JVector(Positive(e.X), Positive(e.Y), Positive(e.Z));
        // Resized in place, the box keeps the offset wrapper the base class built around it.
        if (reuse is BoxPart box) { box.Size = extents; return box; }
        return new BoxPart(this, extents);
    }

    internal override float Volume(Vector3 s) { var e = Vector3.Abs(size * s); return e.X * e.Y * e.Z; }

    internal override float MinExtent(Vector3 s) { var e = Vector3.Abs(size * s); return MathF.Min(e.X, MathF.Min(e.Y, e.Z)); }

    /// <summary>
    /// A flat or NaN side becomes 1e-4 solver units.
    /// </summary>
    static float Positive(float v) => v > 1e-4f ? v : 1e-4f;

    protected internal override void OnValidate(ValidationContext context)
    {
        // Negated so that NaN fails too.
        if (!(size.X > 0) || !(size.Y > 0) || !(size.Z > 0))
            context.Fail("size", $"every side must be positive, got ({size.X}, {size.Y}, {size.Z})");
    }
}
