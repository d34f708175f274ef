using System.Numerics;
using Jitter2.Collision.Shapes;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest axis of the world scale applies.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    [ValueRange(0, 1e4, AboveMin = true)]
    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    internal float WorldRadius(Vector3 s) => MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal override RigidBodyShape Fit(RigidBodyShape? reuse, Vector3 s)
    {
        float r = WorldRadius(s) * SolverUnits.Scale;
        if (r < 1e-4f) r = 1e-4f;
        if (reuse is SpherePart sphere) { if (sphere.Radius != r) sphere.Radius = r; return sphere; }
        return new SpherePart(this, r);
    }

    internal override float Volume(Vector3 s) { float r = WorldRadius(s); return 4.18879f * r * r * r; }

    internal override float MinExtent(Vector3 s) => 2f * WorldRadius(s);

    protected internal override void OnValidate(ValidationContext context)
    {
        if (!(radius > 0)) context.Fail("radius", $"must be positive, got {radius}");
    }
}

// Solver shapes that know their collider, so filters and casts find it without a look-up table.
