using System.Numerics;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine;

internal sealed class BoxPart : BoxShape
{
    public readonly Collider Owner;
    public BoxPart(Collider owner, Jitter2.LinearMath.JVector size) : base(size) => Owner = owner;
}

internal sealed class SpherePart : SphereShape
{
    public readonly Collider Owner;
    public SpherePart(Collider owner, float radius) : base(radius) => Owner = owner;
}

internal sealed class OffsetPart : TransformedShape
{
    public readonly Collider Owner;
    public OffsetPart(Collider owner, RigidBodyShape inner, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
        : base(inner, translation, rotation) => Owner = owner;
}
