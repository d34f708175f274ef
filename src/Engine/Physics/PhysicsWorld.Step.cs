using System.Numerics;
using Jitter2.LinearMath;
using Cubeburst.Engine.Core;
using static Cubeburst.Engine.Physics.SolverUnits;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

// The fixed step: bodies follow their transforms, the solver runs, dynamic bodies write back.
public sealed partial class PhysicsWorld
{
    public override void FixedStep(float dt)
    {
        var w = world;
        if (w == null || !(dt > 0f)) return;
        long own0 = GC.GetAllocatedBytesForCurrentThread();
        long tf = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        RescanWaiting();
        collision = Runtime.Settings;
        stepDt = dt;
        if (dt != dampingDt) for (int i = 0; i < bodies.Count; i++) ApplyDamping(bodies[i]);

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.FlushTicks += t0 - tf;
        BeforeStep(dt);
        bool threads = UseMultiThreading && w.RigidBodies.ActiveCount >= MultiThreadThreshold;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        lastBegun = null;
        w.Step(dt, threads);
        stepCount++;
        stats.Steps++;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        long solverBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        stats.SolverBytes += solverBytes;
        AfterStep();
        syncedStamp = Transform.ChangeStamp;
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        ProcessTriggers();
        ProcessContacts();
        CheckSweeps();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.OwnBytes += GC.GetAllocatedBytesForCurrentThread() - own0 - solverBytes;
        Deliver();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.SolverTicks += t2 - t1; stats.BeforeTicks += t1 - t0; stats.AfterTicks += t3 - t2; stats.EventTicks += t4 - t3; stats.DeliverTicks += t5 - t4;
    }

    void BeforeStep(float dt)
    {
        float dt2 = dt * dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (rb.Tf!.Version != rb.SyncedVersion) FollowTransform(rb, dt, swept: true);
            else if (rb.KinematicMoving)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.KinematicMoving = false;
            }
            if (rb.IsKinematic) continue;

            if (rb.PendingForce != Vector3.Zero)
            {
                body.Velocity += ToSolver(rb.PendingForce * dt);
                rb.PendingForce = Vector3.Zero;
                body.SetActivationState(true);
            }
            ref var data = ref body.Data;
            if (rb.Ccd && rb.Colliders.Count == 1) { rb.SweepFrom = ToScene(body.Position); rb.SweepArmed = true; }
            if (data.IsActive || rb.Joining) // a reused solver body wakes only as the step begins
            {
                // Continuous collision only for steps that move a body further than its own size: it is costly in piles.
                bool want = rb.Ccd || NeedsSweep(data.Velocity, rb.MinExtent * WorldScale, dt2);
                if (want != rb.CcdOn) { body.EnableCcd = want; rb.CcdOn = want; }
            }
        }
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            var c = statics[i];
            if (c.Transform.Version != c.SyncedVersion) FollowStatic(c);
        }
        FollowGroups(dt, swept: true);
    }

    void FollowTransform(Rigidbody rb, float dt, bool swept)
    {
        var t = rb.Transform;
        if (t.LossyScale != rb.SyncedScale) { Rebuild(rb); return; }
        var body = rb.Body!;
        var rot = t.Rotation;
        var target = ToSolver(t.Position + Vector3.Transform(rb.ComOffset, rot));
        if (rb.IsKinematic && swept)
        {
            // Sweep a kinematic body to its new pose over the step, so what it pushes is pushed with its speed.
            if (TrySweepTo(body, target, rot, dt))
            {
                rb.KinematicMoving = true;
                rb.SyncedVersion = t.Version;
                return;
            }
        }
        // Teleport. Setting the pose makes the solver drop the body's cached contacts.
        Place(body, target, JQ(rot));
        if (rb.IsKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.KinematicMoving = false;
        }
        else body.SetActivationState(true);
        rb.SyncedVersion = t.Version;
    }

    /// <summary>
    /// Sets a body's pose with one broad-phase update for both halves: each of the solver's setters re-files every
    /// shape of the body, a search of the tree for its neighbours each time, so the position goes in as it is and
    /// the turn's setter re-files the shapes once, at the whole new pose.
    /// </summary>
    internal static void Place(JRigidBody body, JVector position, JQuaternion orientation)
    {
        body.Data.Position = position;
        body.Orientation = orientation;
    }

    void FollowStatic(Collider c)
    {
        var t = c.Transform;
        // Moved by its parent alone: from now on it moves with the parent's other colliders as one body.
        if (t.Parent != null && SameLocalPose(c, t) && CanGroup(c))
        {
            RemoveStatic(c);
            JoinGroup(c, t.Parent);
            return;
        }
        var s = t.LossyScale;
        if (s != c.SyncedScale) SetStaticShape(c);
        else PlaceStatic(c, t, s);
    }

    void AfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.Joining = false;
            if (rb.IsKinematic) continue;
            ref var data = ref rb.Body!.Data;
            bool awake = data.IsActive;
            if (awake || rb.WasAwake)
            {
                var rot = Q(data.Orientation);
                var pos = ToScene(data.Position);
                if (rb.ComOffset != Vector3.Zero) pos -= Vector3.Transform(rb.ComOffset, rot);
                var t = rb.Tf!;
                t.SetWorldPose(pos, rot);
                rb.SyncedVersion = t.Version;
            }
            rb.WasAwake = awake;
        }
    }

    /// <summary>Brings bodies in line with transforms moved since the last step, so a query sees the scene as it is now.</summary>
    void SyncForQuery()
    {
        Flush();
        // Waiting look-ups stay waiting: a ray goes by the shapes' boxes and layers, never by the broad phase's pairs,
        // and a burst's pieces are filed at the end of their frame anyway (a cast in between looked each up twice).
        if (Transform.ChangeStamp == syncedStamp) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Tf!.Version != rb.SyncedVersion) FollowTransform(rb, stepDt, swept: false);
        }
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            var c = statics[i];
            if (c.Transform.Version != c.SyncedVersion) FollowStatic(c);
        }
        FollowGroups(stepDt, swept: false);
        syncedStamp = Transform.ChangeStamp;
    }

    /// <summary>
    /// Gives a kinematic body the velocities that carry it to <paramref name="target"/> and <paramref name="rot"/> over
    /// one step; false (nothing set) when the move is too far or turns too much to sweep, and the body must be placed.
    /// </summary>
    static bool TrySweepTo(JRigidBody body, JVector target, Quaternion rot, float dt)
    {
        var delta = target - body.Position;
        var dq = rot * Quaternion.Conjugate(Q(body.Orientation));
        if (dq.W < 0f) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        if (delta.Length() > KinematicSweepLimit * WorldScale || angle >= 1f) return false;
        body.Velocity = delta * (1f / dt);
        body.AngularVelocity = sinHalf > 1e-7f ? J(axis * (angle / (sinHalf * dt))) : JVector.Zero;
        return true;
    }

    /// <summary>
    /// Whether a step would carry a body far enough to pass through something unseen: downwards (towards the ground,
    /// which everything meets) by more than its own size, or any other way by more than four times it. Debris
    /// thrown up and out by a burst is swept only once it falls, so a burst's thousand pieces do not all switch to
    /// the costly sweep in the steps right after it.
    /// </summary>
    internal static bool NeedsSweep(JVector v, float ext, float dt2)
    {
        float down = v.Y < 0f ? v.Y * v.Y : 0f;
        float side = v.X * v.X + v.Z * v.Z + (v.Y > 0f ? v.Y * v.Y : 0f);
        return down * dt2 > ext * ext || side * dt2 > 16f * ext * ext;
    }
}
