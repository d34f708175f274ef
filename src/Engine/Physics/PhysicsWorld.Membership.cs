using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Cubeburst.Engine.Core;
using static Cubeburst.Engine.Physics.SolverUnits;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

// Bodies and colliders joining and leaving, and changes of their configured values.
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        EnsureWorld();
        var body = TakeBody();
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.BeginCollide += onBeginCollide;
        // The floor and a wall or two: room for them before the body lands (kept while the body is pooled).
        SolverLists.ReserveContacts(body, 4);
        // A body that will carry many colliders (a chest's pieces once it is struck) has the solver's room for their
        // shapes too, not just our own list's; pieces, with one collider, keep the pooled body's room as it is.
        if (rb.Shapes.Capacity > 4) SolverLists.ReserveShapes(body, rb.Shapes.Capacity);
        var t = rb.Transform;
        body.Position = ToSolver(t.Position);
        body.Orientation = JQ(t.Rotation);
        rb.Body = body;
        rb.Tf = t;
        rb.Index = bodies.Count;
        bodies.Add(rb);
        CountBodyOn(rb.SceneObject, +1);
        rb.WasAwake = true;
        rb.Joining = true;
        rb.CcdOn = false;
        rb.KinematicMoving = false;
        rb.ComOffset = Vector3.Zero;
        ApplyDamping(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = ToSolver(rb.StoredVelocity);
            body.AngularVelocity = J(rb.StoredAngularVelocity);
        }

        // Colliders below that already take part now belong to this body.
        scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (!c.Registered || NearestBody(c) != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        scratch.Clear();
        MarkDirty(rb);
        Rebuild(rb); // a body is usable (pose, mass, casts) as soon as it is enabled
        if (!rb.IsKinematic) joined.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        if (!rb.IsKinematic)
        {
            rb.StoredVelocity = ToScene(body.Velocity);
            rb.StoredAngularVelocity = V(body.AngularVelocity);
        }
        body.BeginCollide -= onBeginCollide;
        Disturb(body, clearContacts: false);
        TakeOffShapes(rb);
        ParkBody(body);
        rb.Body = null;
        CountBodyOn(rb.SceneObject, -1);
        RemoveAt(bodies, rb.Index);
        rb.Index = -1;
        rb.ShapesDirty = false;

        // Its colliders fall back to an ancestor's body or become static; those leaving with it just drop out.
        rehome.Clear();
        rehome.AddRange(rb.Colliders);
        rb.Colliders.Clear();
        for (int i = 0; i < rehome.Count; i++)
        {
            var c = rehome[i];
            c.Attached = null;
            c.Shape = null;
            if (!c.Registered) continue;
            if (!c.IsActiveAndEnabled) { c.Registered = false; continue; }
            Rehome(c);
        }
        rehome.Clear();
    }

    // Objects carrying a rigid body that takes part, with how many they carry.
    readonly Dictionary<SceneObject, int> objectsWithBodies = new();

    void CountBodyOn(SceneObject obj, int change)
    {
        int n = objectsWithBodies.GetValueOrDefault(obj) + change;
        if (n > 0) objectsWithBodies[obj] = n;
        else objectsWithBodies.Remove(obj);
    }

    JRigidBody TakeBody()
    {
        // The solver puts a parked body to sleep over two steps; woken between them it falls asleep anyway.
        // So a spare is taken before any step has run since it was parked, or once it is asleep.
        for (int i = spareBodies.Count - 1; i >= 0; i--)
        {
            var spare = spareBodies[i];
            if (spare.ParkedAt != stepCount && spare.Body.IsActive) continue;
            int last = spareBodies.Count - 1;
            spareBodies[i] = spareBodies[last];
            spareBodies.RemoveAt(last);
            return spare.Body;
        }
        // Bodies made with the scene (see Reserve) sleep from its first steps on; the newest is the last to fall asleep.
        int fresh = freshBodies.Count - 1;
        if (fresh >= 0 && (freshBodies[fresh].ParkedAt == stepCount || !freshBodies[fresh].Body.IsActive))
        {
            var body = freshBodies[fresh].Body;
            freshBodies.RemoveAt(fresh);
            return body;
        }
        return MakeBody();
    }

    /// <summary>Takes a shapeless body out of the simulation and keeps it for reuse.</summary>
    void ParkBody(JRigidBody body)
    {
        body.Tag = null;
        if (body.MotionType != MotionType.Static)
        {
            body.EnableCcd = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }
        // One already static (a piece's own, left when its bone's group took it) is not put to sleep by that, and
        // would stay awake, costing every step, until the solver's own timer a second later.
        else body.SetActivationState(false);
        spareBodies.Add(new Spare(body, stepCount));
    }

    /// <summary>Removes all of a body's solver shapes (and with them its contacts).</summary>
    void TakeOffShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        var shapes = rb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            var shape = shapes[i];
            shapeOwners.Remove(shape.ShapeId);
            if (ReferenceEquals(shape.RigidBody, body)) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        shapes.Clear();
    }

    static void RemoveAt(List<Rigidbody> list, int index)
    {
        int last = list.Count - 1;
        if (index != last) { list[index] = list[last]; list[index].Index = index; }
        list.RemoveAt(last);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        EnsureWorld();
        c.Registered = true;
        c.Id = ++nextColliderId;
        c.LayerCache = c.SceneObject.Layer;
        c.TriggerCache = c.IsTrigger;
        NoteTrigger(c);
        Rehome(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c);
    }

    Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            // Most objects carry no body; looking through the components of one that carries thousands of colliders
            // for each of them would cost the square of the colliders.
            if (!objectsWithBodies.ContainsKey(t.SceneObject)) continue;
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r.Body != null) return r;
        }
        return null;
    }

    void Attach(Collider c, Rigidbody rb)
    {
        rb.Colliders.Add(c);
        c.Attached = rb;
        c.Shape = null;
        MarkDirty(rb);
    }

    void Detach(Collider c)
    {
        var rb = c.Attached;
        if (rb != null)
        {
            rb.Colliders.Remove(c);
            // Its shape leaves the body now, so it is free to join another before this one is rebuilt.
            var shape = c.Shape;
            if (shape != null && rb.Shapes.Remove(shape))
            {
                shapeOwners.Remove(shape.ShapeId);
                if (rb.Body != null && ReferenceEquals(shape.RigidBody, rb.Body)) rb.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            MarkDirty(rb);
            c.Attached = null;
            c.Shape = null;
        }
        else if (c.StaticBody != null) RemoveStatic(c);
        else if (c.Group != null) LeaveGroup(c);
        c.Homeless = false;
    }

    /// <summary>Whether a bodiless collider may share its object's static body: as for groups, no overlap inside it is lost.</summary>
    bool CanShareStatic(Collider c) => !c.TriggerCache || !collision.Collides(c.LayerCache, c.LayerCache);

    void CreateStatic(Collider c)
    {
        JRigidBody body;
        if (CanShareStatic(c))
        {
            var key = (c.SceneObject, c.LayerCache);
            if (!staticHosts.TryGetValue(key, out var host))
            {
                var b = TakeBody();
                b.MotionType = MotionType.Static;
                host = TakeHost();
                host.Take(c.SceneObject, c.LayerCache, b);
                b.Tag = host;
                staticHosts.Add(key, host);
            }
            host.Members++;
            host.LastJoined = c;
            c.StaticHost = host;
            body = host.Body!;
        }
        else
        {
            body = TakeBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
        }
        c.StaticBody = body;
        c.StaticIndex = statics.Count;
        statics.Add(c);
        SetStaticShape(c);
    }

    void SetStaticShape(Collider c)
    {
        var body = c.StaticBody!;
        if (c.Shape != null) TakeOffShape(body, c.Shape);
        var t = c.Transform;
        var s = t.LossyScale;
        // Placed while shapeless: each pose change of a body with shapes is a broad-phase update.
        PlaceStatic(c, t, s);
        // On a shared body the shape sits at the collider's centre in the object's frame; one centred on the object
        // is the plain shape, which spares every support point of every contact with it (a floor's, say) a detour.
        var shape = c.StaticHost != null && c.Center != Vector3.Zero ? c.OffsetShapeFor(s, ToSolver(c.Center * s), JMatrix.Identity) : c.ShapeFor(s);
        PutShape(body, c, shape, inPlace: false);
    }

    /// <summary>Takes a collider's shape off the body it is on (if it is on that body) and forgets whose it was.</summary>
    void TakeOffShape(JRigidBody body, RigidBodyShape shape)
    {
        shapeOwners.Remove(shape.ShapeId);
        if (ReferenceEquals(shape.RigidBody, body)) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Puts a collider's newly sized shape on its body. Left on (<paramref name="inPlace"/>), the collider's own
    /// shape is only filed again; any other takes the old one's place.
    /// </summary>
    void PutShape(JRigidBody body, Collider c, RigidBodyShape shape, bool inPlace)
    {
        var old = c.Shape;
        if (inPlace && ReferenceEquals(shape, old)) { Refile(shape); return; }
        if (inPlace) TakeOffShape(body, old!);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        shapeOwners[shape.ShapeId] = c;
    }

    static void PlaceStatic(Collider c, Transform t, Vector3 s)
    {
        var rot = t.Rotation;
        var body = c.StaticBody!;
        var host = c.StaticHost;
        if (host == null)
        {
            // Setting the pose also drops the solver's cached contacts, as a teleport should.
            Place(body, ToSolver(t.Position + Vector3.Transform(c.Center * s, rot)), JQ(rot));
        }
        else if (host.SyncedVersion != t.Version)
        {
            // The object's pose, once for all the colliders it carries.
            Place(body, ToSolver(t.Position), JQ(rot));
            host.SyncedVersion = t.Version;
        }
        c.SyncedVersion = t.Version;
        c.SyncedScale = s;
        NoteLocalPose(c, t);
    }

    void RemoveStatic(Collider c)
    {
        var body = c.StaticBody!;
        Disturb(body, clearContacts: false);
        if (c.Shape != null)
        {
            shapeOwners.Remove(c.Shape.ShapeId);
            if (ReferenceEquals(c.Shape.RigidBody, body)) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        var host = c.StaticHost;
        if (host == null) ParkBody(body);
        else if (--host.Members == 0)
        {
            staticHosts.Remove((host.Owner!, host.Layer));
            ParkBody(body);
            host.Release();
            spareHosts.Add(host);
        }
        c.StaticHost = null;
        int i = c.StaticIndex, last = statics.Count - 1;
        if (i != last) { statics[i] = statics[last]; statics[i].StaticIndex = i; }
        statics.RemoveAt(last);
        c.StaticIndex = -1;
        c.StaticBody = null;
        c.Shape = null;
    }

    void MarkDirty(Rigidbody rb)
    {
        if (rb.ShapesDirty || rb.Body == null) return;
        rb.ShapesDirty = true;
        dirty.Add(rb);
    }

    /// <summary>Rebuilds the shapes of bodies whose colliders changed (batched, so a figure of many voxels builds once).</summary>
    internal void Flush()
    {
        if (homeless.Count > 0) RehomeWaiting();
        if (dirty.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var rb = dirty[i];
            if (rb.ShapesDirty && rb.Body != null) Rebuild(rb);
            rb.ShapesDirty = false;
        }
        dirty.Clear();
    }

    /// <summary>
    /// Rebuilds one body if its colliders changed, leaving the others for the next step. A burst asks each piece
    /// where it is right after knocking it loose from a body that still carries the rest: rebuilding that body
    /// every time would cost the square of the pieces.
    /// </summary>
    internal void FlushBody(Rigidbody rb)
    {
        if (homeless.Count > 0) RehomeWaiting();
        if (rb.ShapesDirty && rb.Body != null) Rebuild(rb);
    }

    void Rebuild(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.ShapesDirty = false;
        TakeOffShapes(rb); // one by one: clearing them all at once copies the list

        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var cols = rb.Colliders;
        rb.MinExtent = float.MaxValue;
        if (cols.Count == 1 && cols[0].SceneObject == rb.SceneObject)
        {
            // The common case: one collider on the body's own object, the body sits at its centre.
            var c = cols[0];
            var s = t.LossyScale;
            rb.ComOffset = c.Center * s;
            PlaceBody(rb, pos, rot);
            AddPart(rb, c, c.ShapeFor(s));
            rb.MinExtent = c.MinExtent(s);
        }
        else if (cols.Count > 0)
        {
            var inv = Quaternion.Conjugate(rot);
            Vector3 sum = Vector3.Zero;
            float volume = 0f;
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                var ct = c.Transform;
                var s = ct.LossyScale;
                var local = Vector3.Transform(ct.Position + Vector3.Transform(c.Center * s, ct.Rotation) - pos, inv);
                float v = MathF.Max(c.Volume(s), 1e-9f);
                sum += local * v;
                volume += v;
            }
            var com = sum / volume;
            rb.ComOffset = com;
            PlaceBody(rb, pos, rot);
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                var ct = c.Transform;
                var s = ct.LossyScale;
                var local = Vector3.Transform(ct.Position + Vector3.Transform(c.Center * s, ct.Rotation) - pos, inv);
                var relRot = Quaternion.Normalize(inv * ct.Rotation);
                var m = JMatrix.CreateFromQuaternion(JQ(relRot));
                AddPart(rb, c, c.OffsetShapeFor(s, ToSolver(local - com), m));
                rb.MinExtent = MathF.Min(rb.MinExtent, c.MinExtent(s));
            }
        }
        else { rb.ComOffset = Vector3.Zero; PlaceBody(rb, pos, rot); }

        if (!rb.IsKinematic) body.SetMassInertia(rb.BodyMass);
        rb.SyncedVersion = t.Version;
        rb.SyncedScale = t.LossyScale;
    }

    /// <summary>Sets a body's pose while it has no shapes, so the broad phase is touched once, when they join.</summary>
    static void PlaceBody(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        var body = rb.Body!;
        body.Position = ToSolver(pos + Vector3.Transform(rb.ComOffset, rot));
        body.Orientation = JQ(rot);
    }

    void AddPart(Rigidbody rb, Collider c, RigidBodyShape shape)
    {
        rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.Shapes.Add(shape);
        c.Shape = shape;
        shapeOwners[shape.ShapeId] = c;
    }

    // ---- changes of configured values at run time ----------------------------------------------------------------

    internal void BodyTypeChanged(Rigidbody rb)
    {
        var body = rb.Body!;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.EnableCcd = false;
        rb.CcdOn = false;
        rb.KinematicMoving = false;
        if (!rb.IsKinematic) { body.SetMassInertia(rb.BodyMass); body.SetActivationState(true); }
    }

    internal void BodyMassChanged(Rigidbody rb)
    {
        if (!rb.IsKinematic && !rb.ShapesDirty) rb.Body!.SetMassInertia(rb.BodyMass);
    }

    internal void BodyDampingChanged(Rigidbody rb) => ApplyDamping(rb);

    void ApplyDamping(Rigidbody rb)
    {
        // Velocity falls as e^(-drag t) whatever the step; the solver takes a factor lost per step.
        float dt = Runtime.Time.FixedDelta;
        dampingDt = dt;
        float lin = rb.Drag > 0f ? 1f - MathF.Exp(-rb.Drag * dt) : 0f;
        float ang = rb.AngularDrag > 0f ? 1f - MathF.Exp(-rb.AngularDrag * dt) : 0f;
        rb.Body!.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ColliderShapeChanged(Collider c)
    {
        if (c.Attached != null) MarkDirty(c.Attached);
        else if (c.StaticBody != null) SetStaticShape(c);
        else if (c.Group != null) PlaceMember(c.Group, c);
    }

    internal void ColliderTriggerChanged(Collider c)
    {
        c.TriggerCache = c.IsTrigger;
        NoteTrigger(c);
        if (c.Group != null) { RegroupIfNeeded(c); return; }
        if (c.StaticBody != null && (c.StaticHost != null) != CanShareStatic(c)) { RemoveStatic(c); CreateStatic(c); return; }
        Disturb(c.Shape?.RigidBody, clearContacts: true);
    }

    internal void ColliderLayerChanged(Collider c)
    {
        int old = c.LayerCache;
        c.LayerCache = c.SceneObject.Layer;
        if (c.Group != null) { RegroupIfNeeded(c); return; }
        // A shared static body holds one layer: the collider moves to the one of its new layer.
        if (c.StaticBody != null && (c.StaticHost != null || CanShareStatic(c))) { RemoveStatic(c); CreateStatic(c); return; }
        // The broad phase left out the pairs the old layer never meets; let it look again.
        if (c.Shape != null && c.Shape.RigidBody != null && world != null && collision.CollisionMask(old) != collision.CollisionMask(c.LayerCache))
            Rescan(c);
        // Contacts made under the old layer must not linger, and sleepers resting on them must notice.
        Disturb(c.Shape?.RigidBody, clearContacts: true);
    }

    /// <summary>A member whose parent, layer or trigger flag no longer fits its group takes part on its own.</summary>
    void RegroupIfNeeded(Collider c)
    {
        var g = c.Group!;
        if (c.Transform.Parent == g.Root && c.LayerCache == g.Layer && CanGroup(c)) return;
        LeaveGroup(c);
        // Its new home waits until the world is next used: a piece being knocked loose gets its own body a moment
        // later, and a static body made in between would cost two broad-phase updates for nothing.
        c.Homeless = true;
        homeless.Add(c);
    }

    void RehomeWaiting()
    {
        for (int i = 0; i < homeless.Count; i++)
        {
            var c = homeless[i];
            if (!c.Homeless) continue;
            c.Homeless = false;
            if (c.Registered) Rehome(c);
        }
        homeless.Clear();
    }

    /// <summary>
    /// Has the broad phase look for the collider's pairs again before the next step. Waiting that long
    /// lets a piece knocked loose (which changes layer just after it gets its body) be looked up once, when the
    /// frame's burst is filed, instead of once more at every change.
    /// </summary>
    void Rescan(Collider c)
    {
        if (c.RescanPending) return;
        c.RescanPending = true;
        rescans.Add(c);
    }

    /// <summary>Carries out the waiting look-ups; before a step, and at the end of the frame.</summary>
    void RescanWaiting()
    {
        if (rescans.Count == 0 || world == null) return;
        var tree = world.DynamicTree;
        for (int i = 0; i < rescans.Count; i++)
        {
            var c = rescans[i];
            if (!c.RescanPending) continue;
            c.RescanPending = false;
            if (c.Registered && c.Shape != null && c.Shape.RigidBody != null) tree.Update(c.Shape);
        }
        rescans.Clear();
    }

    /// <summary>
    /// Files again a shape resized or moved on its body. The broad phase files each shape with some room around it,
    /// and its pairs are those of that room: while the shape stays inside, nothing needs looking up.
    /// </summary>
    void Refile(RigidBodyShape shape)
    {
        var tree = world!.DynamicTree;
        shape.UpdateWorldBoundingBox(0f);
        if (!tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
    }

    /// <summary>Wakes a body and everything touching it, so a change of what collides is seen by sleeping neighbours.</summary>
    static void Disturb(JRigidBody? body, bool clearContacts)
    {
        if (body == null) return;
        var connections = body.Connections;
        for (int i = 0; i < connections.Count; i++)
        {
            var other = connections[i];
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        if (clearContacts) body.ClearContactCache();
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }
}
