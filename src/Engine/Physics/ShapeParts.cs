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

    // The solver's own shape works the turn's quaternion out of its matrix for every box, which is every piece on a
    // moving bone every step; here it is worked out once for each matrix the shape is given (comparing the matrix
    // costs far less), and the box is made from it exactly as there.
    JMatrix turnOf;
    JQuaternion turn;
    bool turnKnown, skewed;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var m = Transformation;
        if (!turnKnown || m != turnOf)
        {
            // The solver's own test and tolerance for a matrix that is not a plain turn (its box then comes from the support map).
            skewed = !MathHelper.IsRotationMatrix(m, 1e-6f);
            if (!skewed) turn = JQuaternion.CreateFromMatrix(m);
            turnOf = m;
            turnKnown = true;
        }
        if (skewed) { base.CalculateBoundingBox(orientation, position, out box); return; }
        OriginalShape.CalculateBoundingBox(orientation * turn, JVector.Transform(Translation, orientation) + position, out box);
    }
}
