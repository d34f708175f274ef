using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cubeburst.Engine.Physics;

/// <summary>A shape that can be filed in the broad phase with a box that also holds a displacement of its body.</summary>
internal interface ISweptPart
{
    /// <summary>While not zero, the bounding box also holds the body moved by this much, turned any way (solver units).</summary>
    JVector Sweep { get; set; }
}

internal static class SweptBox
{
    /// <summary>The sphere of <paramref name="radius"/> around <paramref name="centre"/>, swept along <paramref name="d"/>.</summary>
    public static void Of(in JVector centre, float radius, in JVector d, out JBoundingBox box)
    {
        box.Min = new JVector(centre.X - radius + MathF.Min(d.X, 0f), centre.Y - radius + MathF.Min(d.Y, 0f), centre.Z - radius + MathF.Min(d.Z, 0f));
        box.Max = new JVector(centre.X + radius + MathF.Max(d.X, 0f), centre.Y + radius + MathF.Max(d.Y, 0f), centre.Z + radius + MathF.Max(d.Z, 0f));
    }
}

internal sealed class BoxPart : BoxShape, ISweptPart
{
    public readonly Collider Owner;
    /// <summary>The owner's layer and trigger flag, for the broad phase's filters.</summary>
    public int Layer;
    public bool Trigger;
    public BoxPart(Collider owner, JVector size) : base(size) => Owner = owner;

    public JVector Sweep { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (Sweep == JVector.Zero) base.CalculateBoundingBox(orientation, position, out box);
        else SweptBox.Of(position, Size.Length() * 0.5f, Sweep, out box);
    }
}

internal sealed class SpherePart : SphereShape, ISweptPart
{
    public readonly Collider Owner;
    /// <summary>The owner's layer and trigger flag, for the broad phase's filters.</summary>
    public int Layer;
    public bool Trigger;
    public SpherePart(Collider owner, float radius) : base(radius) => Owner = owner;

    public JVector Sweep { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (Sweep == JVector.Zero) base.CalculateBoundingBox(orientation, position, out box);
        else SweptBox.Of(position, Radius, Sweep, out box);
    }
}

internal sealed class OffsetPart : TransformedShape
{
    public readonly Collider Owner;
    /// <summary>The owner's layer and trigger flag, for the broad phase's filters.</summary>
    public int Layer;
    public bool Trigger;
    public OffsetPart(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Owner = owner;
}
