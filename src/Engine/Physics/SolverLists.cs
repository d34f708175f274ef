using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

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

    /// <summary>
    /// Gives a shapeless body the empty shape list <paramref name="list"/> and hands back the body's own, when that
    /// one has less room. Only capacity moves: both lists are empty, and the solver reads a body's shapes through
    /// that field alone.
    /// </summary>
    public static void SwapShapeList(JRigidBody body, ref List<Jitter2.Collision.Shapes.RigidBodyShape>? list)
    {
        ref var own = ref Shapes(body);
        if (list == null || list.Count != 0 || own.Count != 0 || own.Capacity >= list.Capacity) return;
        (own, list) = (list, own);
    }

    /// <summary>Makes room for <paramref name="count"/> contacts on the body.</summary>
    public static void ReserveContacts(JRigidBody body, int count) => Contacts(body).EnsureCapacity(count);

    /// <summary>Contacts the body has now.</summary>
    public static int ContactCount(JRigidBody body) => Contacts(body).Count;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
    static extern ref Jitter2.DataStructures.PartitionedSet<IDynamicTreeProxy> Proxies(DynamicTree tree);

    // The set's own array is typed by its parameter, so its accessor sits in a type of the same parameter.
    static class SetOf<T> where T : class, Jitter2.DataStructures.IPartitionedSetIndex
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "elements")]
        public static extern ref T[] Elements(Jitter2.DataStructures.PartitionedSet<T> set);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    static extern ref DynamicTree.Node[] Nodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    static extern ref List<JRigidBody> CcdBodies(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    static extern ref HashSet<JRigidBody> CcdBodySet(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> CcdShapes(Jitter2.World world);

    // The step's own working lists, grown inside the step when debris first lands. Their element types are the
    // solver's own (not ours to name), so they are reached by name, once a scene is built, never during play.
    static readonly string[] StepLists = { "sortedContacts", "dispatchArbiters", "islandRanges", "ccdQueries", "ccdContacts", "ccdPairs", "brokenArbiters", "deferredArbiters" };
    static readonly System.Reflection.FieldInfo?[] stepFields = Array.ConvertAll(StepLists,
        n => typeof(Jitter2.World).GetField(n, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic));

    /// <summary>Makes room in the step's working lists for <paramref name="count"/> entries each (contacts, islands, sweeps).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the solver's own types, kept whole")]
    public static void ReserveStepLists(Jitter2.World world, int count)
    {
        for (int i = 0; i < stepFields.Length; i++)
        {
            var list = stepFields[i]?.GetValue(world);
            if (list == null) continue;
            var type = list.GetType();
            var ensure = type.GetMethod("EnsureCapacity", new[] { typeof(int) });
            if (ensure != null) { ensure.Invoke(list, new object[] { count }); continue; }
            // The solver's bag: an array and a count.
            var field = type.GetField("array", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            if (field?.GetValue(list) is Array a && a.Length < count)
            {
                var bigger = Array.CreateInstance(a.GetType().GetElementType()!, count);
                Array.Copy(a, bigger, a.Length);
                field.SetValue(list, bigger);
            }
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPool(Jitter2.World world);

    /// <summary>
    /// Makes room in the solver's pool of pair records for <paramref name="count"/>: debris put away (a piece
    /// collected or shrunk) hands its contacts back to it, and it doubles as they come.
    /// </summary>
    public static void ReservePairRecords(Jitter2.World world, int count) => ArbiterPool(world).EnsureCapacity(count);

    /// <summary>
    /// Makes room for <paramref name="count"/> bodies sweeping at once: a burst's falling debris switches hundreds
    /// of them to continuous collision in one step, and the solver's lists of them double as they come.
    /// </summary>
    public static void ReserveSweeping(Jitter2.World world, int count)
    {
        CcdBodies(world).EnsureCapacity(count);
        CcdBodySet(world).EnsureCapacity(count);
        CcdShapes(world).EnsureCapacity(count);
    }

    /// <summary>
    /// Makes room in the broad phase for <paramref name="count"/> shapes. Its list of shapes, its tree (two nodes a
    /// shape) and the tree's stack of freed nodes double when full, and pieces shown, knocked loose or put away
    /// mid-level fill them: up to a quarter of a megabyte at once.
    /// </summary>
    public static void ReserveProxies(DynamicTree tree, int count)
    {
        // Doubling, as they would: clones reserve a few colliders at a time.
        ref var elements = ref SetOf<IDynamicTreeProxy>.Elements(Proxies(tree));
        if (elements.Length < count) Array.Resize(ref elements, Math.Max(count, 2 * elements.Length));
        ref var nodes = ref Nodes(tree);
        if (nodes.Length < 2 * count) Array.Resize(ref nodes, Math.Max(2 * count, 2 * nodes.Length));
        FreeNodes(tree).EnsureCapacity(2 * count);
    }
}
