using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Cubeburst.Engine.Core;
using static Cubeburst.Engine.Physics.SolverUnits;

namespace Cubeburst.Engine.Physics;

// Colliders without a body under a moving parent, moved as one kinematic body (voxel pieces under animated bones).
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Whether a collider without a body may move with its parent's group. Shapes of one solver body never meet, so a
    /// trigger joins only when its layer does not collide with itself: no overlap inside the group is ever lost.
    /// Two solid colliders without bodies never report contacts with each other anyway.
    /// </summary>
    bool CanGroup(Collider c) => c.Transform.Parent != null && (!c.TriggerCache || !collision.Collides(c.LayerCache, c.LayerCache));

    static bool SameLocalPose(Collider c, Transform t) =>
        t.Parent == c.SyncedParent && t.LocalPosition == c.SyncedLocalPosition && t.LocalRotation == c.SyncedLocalRotation && t.LocalScale == c.SyncedLocalScale;

    static void NoteLocalPose(Collider c, Transform t)
    {
        c.SyncedParent = t.Parent;
        c.SyncedLocalPosition = t.LocalPosition;
        c.SyncedLocalRotation = t.LocalRotation;
        c.SyncedLocalScale = t.LocalScale;
    }

    /// <summary>The group an existing parent already has for the collider's layer, if it may join it.</summary>
    ColliderGroup? ExistingGroup(Collider c)
    {
        var parent = c.Transform.Parent;
        if (parent == null || !CanGroup(c)) return null;
        return groupByRoot.TryGetValue((parent, c.LayerCache), out var g) && g.Body != null ? g : null;
    }

    void JoinGroup(Collider c, Transform root)
    {
        if (!groupByRoot.TryGetValue((root, c.LayerCache), out var g))
        {
            g = new ColliderGroup(root, c.LayerCache);
            groupByRoot.Add((root, c.LayerCache), g);
        }
        if (!g.Listed)
        {
            g.Listed = true;
            groups.Add(g);
        }
        if (g.Body == null)
        {
            var body = TakeReserved(g);
            if (body == null)
            {
                // The reserved body may still be falling asleep (a step or two after load); taken awake it could drop
                // off to sleep under the group. A pooled body stands in, with a shape list sized at load.
                body = TakeBody();
                SolverLists.SwapShapeList(body, ref g.SpareShapes);
            }
            body.Tag = g;
            body.MotionType = MotionType.Kinematic;
            body.AffectedByGravity = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.BeginCollide += onBeginCollide;
            body.Position = ToSolver(root.Position);
            body.Orientation = JQ(root.Rotation);
            g.Body = body;
            g.SyncedVersion = root.Version;
            g.SyncedScale = root.LossyScale;
            g.Moving = false;
        }
        c.Group = g;
        c.GroupIndex = g.Members.Count;
        g.Members.Add(c);
        PlaceMember(g, c);
    }

    /// <summary>(Re)places a member's shape on the group body at its pose in the parent's frame.</summary>
    void PlaceMember(ColliderGroup g, Collider c)
    {
        var body = g.Body!;
        var old = c.Shape;
        // A trigger has no contacts to drop, so its shape can stay on the body, resized and moved where it is: a piece
        // growing into view under its bone is placed again every step, and taking its shape off and on costs two
        // look-ups among all the others.
        bool inPlace = old is OffsetPart && c.TriggerCache && ReferenceEquals(old.RigidBody, body);
        if (old != null && !inPlace) TakeOffShape(body, old);
        var t = c.Transform;
        var s = t.LossyScale;
        var inv = Quaternion.Conjugate(g.Root.Rotation);
        var local = Vector3.Transform(t.Position + Vector3.Transform(c.Center * s, t.Rotation) - g.Root.Position, inv);
        var relRot = Quaternion.Normalize(inv * t.Rotation);
        var shape = c.OffsetShapeFor(s, ToSolver(local), JMatrix.CreateFromQuaternion(JQ(relRot)));
        PutShape(body, c, shape, inPlace);
        c.SyncedVersion = t.Version;
        c.SyncedScale = s;
        NoteLocalPose(c, t);
    }

    void LeaveGroup(Collider c)
    {
        var g = c.Group!;
        var body = g.Body!;
        if (c.Shape != null)
        {
            shapeOwners.Remove(c.Shape.ShapeId);
            if (ReferenceEquals(c.Shape.RigidBody, body)) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        var members = g.Members;
        int i = c.GroupIndex, last = members.Count - 1;
        if (i != last) { members[i] = members[last]; members[i].GroupIndex = i; }
        members.RemoveAt(last);
        c.Group = null;
        c.GroupIndex = -1;
        c.Shape = null;
        if (members.Count == 0)
        {
            body.BeginCollide -= onBeginCollide;
            ParkBody(body);
            g.Body = null;
        }
    }

    /// <summary>A collider that left its group takes part again as a body's part or on its own.</summary>
    void Rehome(Collider c)
    {
        var rb = NearestBody(c);
        if (rb != null) Attach(c, rb);
        else
        {
            var g = ExistingGroup(c);
            if (g != null) JoinGroup(c, g.Root); else CreateStatic(c);
        }
    }

    /// <summary>
    /// Moves each group's body with its parent (swept over the step, so what it pushes is pushed with its speed) and
    /// looks at the members only when one of the parent's children changed by itself (its own pose, its parent) or
    /// the parent was rescaled: one that changed parent leaves, one whose own pose changed is placed again. A parent
    /// that only moves, as every animated bone does every frame, costs one body move however many members it has.
    /// </summary>
    void FollowGroups(float dt, bool swept)
    {
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            var body = g.Body;
            if (body == null) continue;
            var root = g.Root;
            bool moved = root.Version != g.SyncedVersion;
            if (!moved && g.Moving && swept)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                g.Moving = false;
            }
            bool rescaled = moved && root.LossyScale != g.SyncedScale;
            if (rescaled || root.ChildrenVersion != g.SyncedChildren)
            {
                var members = g.Members;
                for (int i = members.Count - 1; i >= 0 && g.Body != null; i--)
                {
                    var c = members[i];
                    if (rescaled && c.Transform.Parent == root) PlaceMember(g, c);
                    else CheckMember(g, c);
                }
                if (g.Body == null) continue; // every member left
                g.SyncedChildren = root.ChildrenVersion;
            }
            if (!moved) continue;
            g.SyncedScale = root.LossyScale;
            g.SyncedVersion = root.Version;
            MoveGroupBody(g, dt, swept && !rescaled);
        }
    }

    void CheckMember(ColliderGroup g, Collider c)
    {
        var t = c.Transform;
        if (t.Parent != g.Root) { LeaveGroup(c); Rehome(c); return; }
        if (!SameLocalPose(c, t)) PlaceMember(g, c);
    }

    void MoveGroupBody(ColliderGroup g, float dt, bool swept)
    {
        var body = g.Body!;
        var rot = g.Root.Rotation;
        var target = ToSolver(g.Root.Position);
        if (swept && TrySweepTo(body, target, rot, dt))
        {
            g.Moving = true;
            return;
        }
        Place(body, target, JQ(rot));
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        g.Moving = false;
    }
}
