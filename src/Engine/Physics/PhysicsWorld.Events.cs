using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Cubeburst.Engine.Core;
using static Cubeburst.Engine.Physics.SolverUnits;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

// Contact and trigger events: found during the step, delivered after it on the game thread.
public sealed partial class PhysicsWorld
{
    readonly struct Candidate
    {
        public Candidate(Arbiter arbiter, ulong key1, ulong key2, long pair) { Arbiter = arbiter; Key1 = key1; Key2 = key2; Pair = pair; }
        public readonly Arbiter Arbiter;
        public readonly ulong Key1, Key2;
        public readonly long Pair; // the colliders' ids: events of a step come in the order the colliders joined
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        // Raised on the game thread, for each body of the pair, also for predicted contacts that do not touch yet.
        ref var data = ref arbiter.Handle.Data;
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        // The solver pools its pair records: the last candidate may hold this very record for a pair that left
        // since (its shapes were taken off), so only the same record for the same pair is the other body's call.
        int n = candidates.Count;
        if (n > 0 && ReferenceEquals(candidates[n - 1].Arbiter, arbiter) && candidates[n - 1].Key1 == k1 && candidates[n - 1].Key2 == k2) return;
        // Nor is a pair the first body's call just turned away (nothing listens to it): within one step no listener
        // comes or goes, so the answer would be the same.
        if (ReferenceEquals(lastBegun, arbiter) && lastBegunKey1 == k1 && lastBegunKey2 == k2) return;
        lastBegun = arbiter; lastBegunKey1 = k1; lastBegunKey2 = k2;
        // Most debris has nobody listening; such pairs are not worth watching. A body of one collider, or a static
        // collider, names it without a look-up (debris begins thousands of contacts a second).
        var c1 = SoleCollider(arbiter.Body1, k1);
        var c2 = SoleCollider(arbiter.Body2, k2);
        if (c1 == null || c2 == null) return;
        if (!Listens(c1) && !Listens(c2)) return;
        candidates.Add(new Candidate(arbiter, k1, k2, PairKey.Of(c1.Id, c2.Id)));
    }

    // The pair OnBeginCollide last looked at, forgotten before each step.
    Arbiter? lastBegun;
    ulong lastBegunKey1, lastBegunKey2;

    /// <summary>The collider whose shape <paramref name="shapeId"/> is, on the given solver body.</summary>
    Collider? SoleCollider(JRigidBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Rigidbody rb when rb.Colliders.Count == 1:
                var only = rb.Colliders[0];
                if (only.Shape != null && only.Shape.ShapeId == shapeId) return only;
                break;
            case Collider c:
                if (c.Shape != null && c.Shape.ShapeId == shapeId) return c;
                break;
            case StaticHost h:
                // Mostly one collider, a floor or a wall that debris keeps landing on.
                var last = h.LastJoined;
                if (last != null && last.Shape != null && last.Shape.ShapeId == shapeId) return last;
                break;
        }
        return shapeOwners.TryGetValue(shapeId, out var owner) ? owner : null;
    }

    readonly Dictionary<Type, bool> handlesContacts = new();

    /// <summary>Whether a component on the collider's object (or its body's object) handles contacts; cached until components are added.</summary>
    bool Listens(Collider c)
    {
        var obj = c.SceneObject;
        if (c.ListenCount != obj.Components.Count) { c.ListenCount = obj.Components.Count; c.Listening = AnyHandles(obj); }
        if (c.Listening) return true;
        var rb = c.Attached;
        if (rb == null || rb.SceneObject == obj) return false;
        var robj = rb.SceneObject;
        if (rb.ListenCount != robj.Components.Count) { rb.ListenCount = robj.Components.Count; rb.Listening = AnyHandles(robj); }
        return rb.Listening;
    }

    bool AnyHandles(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var type = comps[i].GetType();
            if (!handlesContacts.TryGetValue(type, out bool yes))
            {
                var m = type.GetMethod(nameof(Component.OnContact), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                yes = m != null && m.DeclaringType != typeof(Component);
                handlesContacts[type] = yes;
            }
            if (yes) return true;
        }
        return false;
    }

    static readonly Comparison<Candidate> ByPair = static (x, y) =>
        x.Pair != y.Pair ? x.Pair.CompareTo(y.Pair) : x.Key1 != y.Key1 ? x.Key1.CompareTo(y.Key1) : x.Key2.CompareTo(y.Key2);

    const int RefireSteps = 3;

    readonly struct RecentFire
    {
        public RecentFire(ulong k1, ulong k2, long step) { K1 = k1; K2 = k2; Step = step; }
        public readonly ulong K1, K2;
        public readonly long Step;
    }

    readonly List<RecentFire> recentFires = new();

    void ProcessContacts()
    {
        var w = world!;
        // The solver begins pairs in the order of its own hash set, which is seeded afresh by every process.
        if (candidates.Count > 1) candidates.Sort(ByPair);
        for (int i = recentFires.Count - 1; i >= 0; i--)
            if (stepCount - recentFires[i].Step > RefireSteps) recentFires.RemoveAt(i);
        int kept = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var cand = candidates[i];
            bool keep = false;
            if (w.GetArbiter(cand.Key1, cand.Key2, out var arbiter) && ReferenceEquals(arbiter, cand.Arbiter)
                && shapeOwners.TryGetValue(cand.Key1, out var c1) && shapeOwners.TryGetValue(cand.Key2, out var c2)
                && c1.Shape != null && c2.Shape != null)
            {
                if (Touching(c1.Shape, c2.Shape) || Pushed(arbiter))
                {
                    if (!FiredRecently(cand.Key1, cand.Key2) && firedThisStep.Add((cand.Key1, cand.Key2)))
                    {
                        QueueContact(arbiter, c1, c2);
                        recentFires.Add(new RecentFire(cand.Key1, cand.Key2, stepCount));
                    }
                }
                else keep = true;
            }
            if (keep) candidates[kept++] = cand; // in order: a swap with the last would undo the sort
        }
        candidates.RemoveRange(kept, candidates.Count - kept);
        firedThisStep.Clear();
    }

    /// <summary>
    /// The solver pushed the pair apart in this step: they touched, though a fast body that struck and glanced or
    /// bounced off is already clear of the other by the end of the step.
    /// </summary>
    static bool Pushed(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        // Bits 4 to 7 mark the contacts the last solve used, valid or not any more.
        uint used = ((uint)data.UsageMask >> 4) & 0xFu;
        return ((used & 1u) != 0 && data.Contact0.Impulse > 0f)
            || ((used & 2u) != 0 && data.Contact1.Impulse > 0f)
            || ((used & 4u) != 0 && data.Contact2.Impulse > 0f)
            || ((used & 8u) != 0 && data.Contact3.Impulse > 0f);
    }

    /// <summary>
    /// A pair reported within the last few steps is not reported again: a body stopped by a predicted contact
    /// touches for real a step later, and the solver may drop and remake the pair's record in between.
    /// </summary>
    bool FiredRecently(ulong k1, ulong k2)
    {
        for (int i = 0; i < recentFires.Count; i++)
            if (recentFires[i].K1 == k1 && recentFires[i].K2 == k2) return true;
        return false;
    }

    static bool Touching(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (!NarrowPhase.Distance(a, b, oa, ob, pa, pb, out _, out _, out _, out float distance)) return true; // overlapping
        return distance <= ContactEpsilon * WorldScale;
    }

    void QueueContact(Arbiter arbiter, Collider c1, Collider c2)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        Vector3 point, normal;
        uint used = (uint)data.UsageMask & 0xFu;
        if (used != 0)
        {
            var contact = (used & 1u) != 0 ? data.Contact0
                : (used & 2u) != 0 ? data.Contact1
                : (used & 4u) != 0 ? data.Contact2 : data.Contact3;
            point = ToScene(b1.Position + contact.RelativePosition1);
            normal = -V(contact.Normal); // the solver's normal points from body 1 towards body 2
        }
        else
        {
            var p1 = V(arbiter.Body1.Position); var p2 = V(arbiter.Body2.Position);
            point = (p1 + p2) * (0.5f * ToSceneFactor);
            normal = p1 - p2;
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        }
        if (!ReferenceEquals(c1.Shape!.RigidBody, b1)) normal = -normal;
        events.Add(new PendingEvent(c1, c2, point, normal, trigger: false));
        stats.ContactEvents++;
    }

    // ---- trigger events ----------------------------------------------------------------------------------------

    /// <summary>Trigger pairs are tested here, queued, and never reach the solver (the layers were matched before).</summary>
    sealed class BroadPhase : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;
        public BroadPhase(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // The layers were matched by the tree's own filter, which every pair passes first.
            int ta = TriggerOf(proxyA);
            int tb = TriggerOf(proxyB);
            if (ta < 0 || tb < 0 || (ta | tb) == 0) return true;
            var a = OwnerOf(proxyA)!;
            var b = OwnerOf(proxyB)!;
            if (Overlapping((RigidBodyShape)proxyA, (RigidBodyShape)proxyB, owner.stepDt))
            {
                // Which proxy comes first is the tree's business; the event names the older collider first.
                if (a.Id > b.Id) (a, b) = (b, a);
                lock (owner.triggerLock) owner.triggerHits.Add((a, b));
            }
            return false;
        }
    }

    static bool Overlapping(RigidBodyShape a, RigidBodyShape b, float dt)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb)) return true;
        if (dt <= 0f) return false;
        // A fast body can cross a small trigger within one step: sweep the step's motion.
        var va = ba.MotionType == MotionType.Static ? JVector.Zero : ba.Velocity;
        var vb = bb.MotionType == MotionType.Static ? JVector.Zero : bb.Velocity;
        var rel = va - vb;
        if (rel.LengthSquared() * dt * dt < 1e-6f) return false;
        return NarrowPhase.Sweep(a, b, oa, ob, pa, pb, va, vb, out _, out _, out _, out float lambda) && lambda <= dt;
    }

    void ProcessTriggers()
    {
        // No lock needed: the step that filled the list has finished.
        var hits = triggerHits;
        // Found in the order of the solver's pair hash set (seeded afresh by every process) or by racing workers.
        if (hits.Count > 1) hits.Sort(ByIds);
        for (int i = 0; i < hits.Count; i++)
        {
            var (a, b) = hits[i];
            if (!a.Registered || !b.Registered) continue;
            long key = PairKey.Of(a.Id, b.Id);
            if (overlapsNow.TryAdd(key, (a, b)) && !overlapsBefore.ContainsKey(key))
            {
                events.Add(new PendingEvent(a, b, Midpoint(a, b), Vector3.Zero, trigger: true));
                stats.TriggerEvents++;
            }
        }
        hits.Clear();
        // The solver skips pairs that sleep, and may skip a pair in the step it wakes: check those before calling them over.
        foreach (var kv in overlapsBefore)
        {
            if (overlapsNow.ContainsKey(kv.Key)) continue;
            var (a, b) = kv.Value;
            if (!a.Registered || !b.Registered || a.Shape == null || b.Shape == null) continue;
            // Two sleeping bodies have not moved apart; a static or kinematic collider moves by its transform, so test again.
            if ((Asleep(a) && Asleep(b)) || Overlapping(a.Shape, b.Shape, 0f)) overlapsNow.Add(kv.Key, kv.Value);
        }
        (overlapsBefore, overlapsNow) = (overlapsNow, overlapsBefore);
        overlapsNow.Clear();
    }

    static readonly Comparison<(Collider A, Collider B)> ByIds = static (x, y) =>
        x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id);

    static bool Asleep(Collider c)
    {
        var b = c.Shape?.RigidBody;
        return b != null && b.MotionType == MotionType.Dynamic && !b.IsActive;
    }

    static Vector3 Midpoint(Collider a, Collider b)
    {
        if (a.Shape == null || b.Shape == null) return a.Transform.Position;
        return (V(a.Shape.WorldBoundingBox.Center) + V(b.Shape.WorldBoundingBox.Center)) * (0.5f * ToSceneFactor);
    }

    // ---- delivery ----------------------------------------------------------------------------------------------

    readonly struct PendingEvent
    {
        public PendingEvent(Collider a, Collider b, Vector3 point, Vector3 normalForA, bool trigger)
        {
            A = a; B = b; Point = point; NormalForA = normalForA; Trigger = trigger;
        }
        public readonly Collider A, B;
        public readonly Vector3 Point, NormalForA;
        public readonly bool Trigger;
    }

    void Deliver()
    {
        // Handlers may switch objects and colliders off (or load a scene); each side is checked just before its turn.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            FoldEvent(e.A.Id, e.B.Id, e.Trigger);
            DeliverSide(e.A, e.B, e.Point, e.NormalForA, e.Trigger);
            DeliverSide(e.B, e.A, e.Point, -e.NormalForA, e.Trigger);
        }
        events.Clear();
    }

    static void DeliverSide(Collider self, Collider other, Vector3 point, Vector3 normal, bool trigger)
    {
        if (!self.Registered || !self.IsActiveAndEnabled) return;
        var contact = new Contact(self, other, point, normal);
        var obj = self.SceneObject;
        SendTo(obj, in contact, trigger);
        var rb = self.Attached;
        if (rb != null && rb.IsAttached && rb.SceneObject != obj && rb.IsActiveAndEnabled) SendTo(rb.SceneObject, in contact, trigger);
    }

    static void SendTo(SceneObject obj, in Contact contact, bool trigger)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return;
            var c = comps[i];
            if (!c.Enabled) continue;
            Lifecycle.SendContact(c, in contact, trigger);
        }
    }
}
