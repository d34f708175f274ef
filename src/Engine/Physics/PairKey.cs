namespace Cubeburst.Engine.Physics;

/// <summary>
/// Two collider ids as one 64-bit key, the smaller first, hashed with a full mix: neighbouring pieces have
/// neighbouring ids, and the default hash of a long (the two halves xor-ed) puts most such pairs in a few buckets.
/// </summary>
internal sealed class PairKey : IEqualityComparer<long>
{
    public static readonly PairKey Comparer = new();

    public static long Of(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key)
    {
        // The finaliser of a 64-bit murmur hash: every input bit reaches every output bit.
        ulong x = (ulong)key;
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        return (int)x;
    }
}
