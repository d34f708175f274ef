using Jitter2.LinearMath;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Physics;

// Many bodies made in one frame (a figure knocked into pieces) entering the broad phase.
public sealed partial class PhysicsWorld
{
    /// <summary>From this many dynamic bodies joining in one frame, their first broad-phase moves are spread out.</summary>
    public const int BurstSize = 64;

    /// <summary>The first broad-phase moves of a burst are spread over this many steps.</summary>
    public const int BurstSpreadSteps = 6;

    /// <summary>Dynamic bodies that joined since the last frame ended: what a burst has cost this frame so far.</summary>
    public int BodiesJoinedThisFrame => joined.Count;

    /// <summary>
    /// The broad phase re-files a body once it leaves the box it was filed with, and files it then with a box
    /// stretched along its velocity; thousands of pieces thrown in the same frame would all be re-filed in the first
    /// step, each looked up among the others' stretched boxes (several milliseconds in one step). Filed here, at the
    /// end of the frame that threw them, each with a box that holds its flight for one to six steps, they leave their
    /// boxes a sixth at a time. Only where they are filed changes: what touches what is found as before.
    /// </summary>
    public override void AfterLateUpdate(float dt)
    {
        if (joined.Count > 0) FileBurst();
        RescanWaiting();
    }

    void FileBurst()
    {
        var w = world;
        if (w != null && joined.Count >= BurstSize)
        {
            Flush();
            ReserveLandingContacts();
            var tree = w.DynamicTree;
            float step = Runtime.Time.FixedDelta;
            for (int i = 0; i < joined.Count; i++)
            {
                var rb = joined[i];
                var body = rb.Body;
                // Bodies that have been through a step already (a scene's own, joined at load) were filed by it.
                if (body == null || !rb.Joining || rb.IsKinematic || rb.Shapes.Count != 1 || rb.Shapes[0] is not ISweptPart part) continue;
                var v = body.Velocity;
                if (v.LengthSquared() < 1e-6f) continue;
                // One fast enough to be swept from the next step on is switched now: switching re-files it anyway
                // (with a box that holds its step), so it is done here instead of in the step.
                if (rb.Ccd || NeedsSweep(v, rb.MinExtent * WorldScale, step * step))
                {
                    if (!rb.CcdOn) { body.EnableCcd = true; rb.CcdOn = true; rb.Colliders[0].RescanPending = false; }
                    continue;
                }
                float t = step * (1 + joinTurn++ % BurstSpreadSteps);
                // Semi-implicit steps fall at most g t² in t; the box holds any turn (see ISweptPart).
                part.Sweep = v * t + w.Gravity * (t * t);
                var shape = rb.Shapes[0];
                // A reused solver body is still asleep: it wakes in the step, and a proxy woken then is re-filed at once.
                if (!tree.IsActive(shape)) tree.ActivateProxy(shape);
                tree.Update(shape);
                part.Sweep = JVector.Zero;
                rb.Colliders[0].RescanPending = false; // filed just now, under its present layer
            }
        }
        joined.Clear();
    }

    /// <summary>
    /// Static colliders below or beside the burst get room for a contact from every piece, so the floor receiving
    /// them grows its contact set once, here, instead of doubling it again and again during the steps that follow.
    /// </summary>
    void ReserveLandingContacts()
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        uint layers = 0;
        for (int i = 0; i < joined.Count; i++)
        {
            var body = joined[i].Body;
            if (body == null) continue;
            min = JVector.Min(min, body.Position);
            max = JVector.Max(max, body.Position);
            layers |= 1u << joined[i].SceneObject.Layer;
        }
        if (min.X > max.X) return;
        // Where thrown pieces come down: a few units around, and anything below.
        float reach = LandingReach * WorldScale;
        var region = new JBoundingBox(new JVector(min.X - reach, float.MinValue, min.Z - reach), new JVector(max.X + reach, max.Y + reach, max.Z + reach));
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var body = c.StaticBody;
            if (body == null || c.Shape == null || c.TriggerCache || (collision.CollisionMask(c.LayerCache) & layers) == 0) continue;
            if (JBoundingBox.Disjoint(c.Shape.WorldBoundingBox, region)) continue;
            SolverLists.ReserveContacts(body, SolverLists.ContactCount(body) + joined.Count);
        }
    }

    /// <summary>How far from where they start (scene units) a burst's pieces are expected to land.</summary>
    const float LandingReach = 4f;
}
