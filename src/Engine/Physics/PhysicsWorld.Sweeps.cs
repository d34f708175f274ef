using System.Numerics;
using static Cubeburst.Engine.Physics.SolverUnits;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

// The promise of continuous collision, checked after the solver: a swept body is never carried through a solid
// collider that listens for contacts without the contact being reported.
public sealed partial class PhysicsWorld
{
    // The body whose own shapes a cast passes through (the one being checked).
    JRigidBody? rayIgnore;

    /// <summary>Steps in which a swept body crossed a listening collider the solver had not met (for tests and tools).</summary>
    public int MissedSweeps { get; private set; }

    /// <summary>
    /// After a long run of play the solver was seen to let a bullet pass straight through a chest resting on the floor,
    /// step after step, with neither a contact nor a sweep hit between them: the chest could be aimed at and never hit,
    /// and its stop could never be won. The line each swept body travelled in the step is cast against what its layer
    /// meets; one that crossed a listening collider without a contact this step is put back where it met it and the
    /// contact is reported as the solver would have.
    /// </summary>
    void CheckSweeps()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.SweepArmed) continue;
            rb.SweepArmed = false;
            var body = rb.Body;
            if (body == null || rb.IsKinematic || rb.Colliders.Count != 1) continue;
            var own = rb.Colliders[0];
            if (own.Shape == null || own.TriggerCache || !own.IsActiveAndEnabled) continue;
            var from = rb.SweepFrom;
            var to = ToScene(body.Position);
            var d = to - from;
            float len = d.Length();
            float reach = rb.MinExtent * 0.5f;
            // A step shorter than the body's own size leaves it overlapping what it reached, which the solver sees.
            if (!(len > reach) || !float.IsFinite(len)) continue;
            if (HasContactEvent(own)) continue;
            var dir = d / len;
            rayIgnore = body;
            bool found = Cast(from, dir, len + reach, (int)collision.CollisionMask(own.LayerCache), out var hit, includeTriggers: false, sync: false);
            rayIgnore = null;
            if (!found) continue;
            var other = hit.Collider!;
            if (other.Shape == null || (!Listens(own) && !Listens(other))) continue;
            ulong k1 = own.Shape.ShapeId, k2 = other.Shape.ShapeId;
            if (k2 < k1) (k1, k2) = (k2, k1);
            if (FiredRecently(k1, k2)) continue;
            recentFires.Add(new RecentFire(k1, k2, stepCount));
            MissedSweeps++;
            // Back to where it met the surface, as a sweep would have stopped it.
            var at = from + dir * MathF.Max(0f, hit.Distance - reach);
            body.Position = ToSolver(at);
            var t = rb.Tf!;
            var rot = t.Rotation;
            t.SetWorldPose(at - Vector3.Transform(rb.ComOffset, rot), rot);
            rb.SyncedVersion = t.Version;
            events.Add(new PendingEvent(own, other, hit.Point, hit.Normal, trigger: false));
            stats.ContactEvents++;
        }
    }

    bool HasContactEvent(Collider c)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.Trigger && (ReferenceEquals(e.A, c) || ReferenceEquals(e.B, c))) return true;
        }
        return false;
    }
}
