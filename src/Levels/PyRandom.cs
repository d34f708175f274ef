namespace Cubeburst.Levels;

/// <summary>
/// The Mersenne Twister with the seeding and the draws of Python's random.Random, which the levels were first laid out with,
/// so that a seed gives the same scenery it always gave: every shipped scene depends on these exact numbers.
/// </summary>
public sealed class PyRandom
{
    const int N = 624, M = 397;
    readonly uint[] mt = new uint[N];
    int mti = N + 1;

    public PyRandom(int seed)
    {
        uint[] key = { (uint)Math.Abs(seed) };
        InitGenrand(19650218u);
        int i = 1, j = 0;
        for (int k = Math.Max(N, key.Length); k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1664525u)) + key[j] + (uint)j;
            i++; j++;
            if (i >= N) { mt[0] = mt[N - 1]; i = 1; }
            if (j >= key.Length) j = 0;
        }
        for (int k = N - 1; k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1566083941u)) - (uint)i;
            i++;
            if (i >= N) { mt[0] = mt[N - 1]; i = 1; }
        }
        mt[0] = 0x80000000u;
    }

    void InitGenrand(uint s)
    {
        mt[0] = s;
        for (mti = 1; mti < N; mti++) mt[mti] = 1812433253u * (mt[mti - 1] ^ (mt[mti - 1] >> 30)) + (uint)mti;
    }

    uint Next()
    {
        uint y;
        if (mti >= N)
        {
            int kk;
            for (kk = 0; kk < N - M; kk++)
            {
                y = (mt[kk] & 0x80000000u) | (mt[kk + 1] & 0x7fffffffu);
                mt[kk] = mt[kk + M] ^ (y >> 1) ^ ((y & 1u) != 0 ? 0x9908b0dfu : 0u);
            }
            for (; kk < N - 1; kk++)
            {
                y = (mt[kk] & 0x80000000u) | (mt[kk + 1] & 0x7fffffffu);
                mt[kk] = mt[kk + (M - N)] ^ (y >> 1) ^ ((y & 1u) != 0 ? 0x9908b0dfu : 0u);
            }
            y = (mt[N - 1] & 0x80000000u) | (mt[0] & 0x7fffffffu);
            mt[N - 1] = mt[M - 1] ^ (y >> 1) ^ ((y & 1u) != 0 ? 0x9908b0dfu : 0u);
            mti = 0;
        }
        y = mt[mti++];
        y ^= y >> 11;
        y ^= (y << 7) & 0x9d2c5680u;
        y ^= (y << 15) & 0xefc60000u;
        y ^= y >> 18;
        return y;
    }

    /// <summary>A float in [0, 1) with 53 random bits.</summary>
    public double Random()
    {
        uint a = Next() >> 5, b = Next() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }

    public double Uniform(double a, double b) => a + (b - a) * Random();

    uint Bits(int k) => k == 0 ? 0 : Next() >> (32 - k);

    /// <summary>An integer in [0, n), by rejection on the fewest bits that hold n.</summary>
    int Below(int n)
    {
        int k = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)n);
        uint r = Bits(k);
        while (r >= (uint)n) r = Bits(k);
        return (int)r;
    }

    /// <summary>An integer in [a, b], both ends included.</summary>
    public int RandInt(int a, int b) => a + Below(b - a + 1);

    public T Choice<T>(IReadOnlyList<T> items) => items[Below(items.Count)];

    /// <summary>One of <paramref name="items"/>, each as likely as its weight.</summary>
    public T Choices<T>(IReadOnlyList<T> items, IReadOnlyList<int> weights)
    {
        var cum = new int[weights.Count];
        for (int i = 0, s = 0; i < cum.Length; i++) cum[i] = s += weights[i];
        double x = Random() * (cum[^1] + 0.0);
        // The first cumulative weight above x, never past the last item.
        int lo = 0, hi = items.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (x < cum[mid]) hi = mid; else lo = mid + 1;
        }
        return items[lo];
    }
}
