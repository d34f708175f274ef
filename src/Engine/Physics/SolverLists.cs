using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine;

/// <summary>
/// The solver keeps each body's contacts in a set that starts empty and grows as contacts arrive, allocating inside
/// the step, and its shapes in a list that grows likewise. Sized here when a body is made or taken, so a piece landing on the floor, or a floor receiving a burst of
/// them, allocates nothing mid-flight.
/// </summary>
internal static class SolverLists
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> Contacts(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes(JRigidBody body);

    /// <summary>Makes room for <paramref name="count"/> shapes on the body.</summary>
    public static void ReserveShapes(JRigidBody body, int count) => Shapes(body).EnsureCapacity(count);

    /// <summary>Makes room for <paramref name="count"/> contacts on the body.</summary>
    public static void ReserveContacts(JRigidBody body, int count) => Contacts(body).EnsureCapacity(count);

    /// <summary>Contacts the body has now.</summary>
    public static int ContactCount(JRigidBody body) => Contacts(body).Count;
}
