using Jitter2.LinearMath;

namespace Cubeburst.Engine.Physics;

// A fingerprint of the simulation, to tell whether two runs went the same way.
public sealed partial class PhysicsWorld
{
    const ulong FnvOffset = 14695981039346656037UL;
    const ulong FnvPrime = 1099511628211UL;

    ulong eventDigest = FnvOffset;

    /// <summary>
    /// A hash of every body's pose, velocities and sleep, bit for bit, and of every contact and trigger event
    /// delivered so far, in order. Two runs that end on the same digest have run alike, but for a hash collision.
    /// </summary>
    public ulong StateDigest()
    {
        ulong h = eventDigest;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body == null) continue;
            ref var data = ref body.Data;
            h = Mix(h, (ulong)i);
            h = Mix(h, data.Position);
            h = Mix(h, data.Velocity);
            h = Mix(h, data.AngularVelocity);
            var q = data.Orientation;
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(q.X) << 32 | BitConverter.SingleToUInt32Bits(q.Y));
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(q.Z) << 32 | BitConverter.SingleToUInt32Bits(q.W));
            h = Mix(h, data.IsActive ? 1UL : 0UL);
        }
        return h;
    }

    void FoldEvent(int a, int b, bool trigger)
    {
        eventDigest = Mix(eventDigest, (ulong)(uint)a << 32 | (uint)b);
        eventDigest = Mix(eventDigest, trigger ? 1UL : 0UL);
    }

    static ulong Mix(ulong h, in JVector v)
    {
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(v.X) << 32 | BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    static ulong Mix(ulong h, ulong x)
    {
        for (int k = 0; k < 8; k++) { h ^= x & 0xff; h *= FnvPrime; x >>= 8; }
        return h;
    }
}
