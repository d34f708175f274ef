namespace Cubeburst.Engine.Content;

/// <summary>
/// A quarter-turn rotation of a voxel scene as the file packs it in a transform's "_r" byte: row i of the matrix
/// has its one non-zero entry in column <c>Column(i)</c> with sign <c>Sign(i)</c>. Bits 0-1 give row 0's column,
/// bits 2-3 row 1's (row 2 takes the column left over), bits 4, 5 and 6 set a row's entry negative.
/// </summary>
public readonly struct VoxRotation : IEquatable<VoxRotation>
{
    readonly byte c0, c1, c2;
    readonly sbyte s0, s1, s2;

    VoxRotation(int c0, int c1, int c2, int s0, int s1, int s2)
    {
        this.c0 = (byte)c0; this.c1 = (byte)c1; this.c2 = (byte)c2;
        this.s0 = (sbyte)s0; this.s1 = (sbyte)s1; this.s2 = (sbyte)s2;
    }

    /// <summary>No turn; packs as 4 (row 0 in column 0, row 1 in column 1, all positive).</summary>
    public static VoxRotation Identity => new(0, 1, 2, 1, 1, 1);

    /// <summary>The rotation a byte packs, or false when its two columns clash or one is 3 (not a rotation).</summary>
    public static bool TryUnpack(int packed, out VoxRotation rotation)
    {
        int a = packed & 3, b = (packed >> 2) & 3;
        rotation = default;
        if (packed is < 0 or > 127 || a == 3 || b == 3 || a == b) return false;
        rotation = new VoxRotation(a, b, 3 - a - b,
            (packed & 16) != 0 ? -1 : 1, (packed & 32) != 0 ? -1 : 1, (packed & 64) != 0 ? -1 : 1);
        return true;
    }

    public byte Pack() => (byte)(c0 | c1 << 2 | (s0 < 0 ? 16 : 0) | (s1 < 0 ? 32 : 0) | (s2 < 0 ? 64 : 0));

    public int Column(int row) => row == 0 ? c0 : row == 1 ? c1 : c2;
    public int Sign(int row) => row == 0 ? s0 : row == 1 ? s1 : s2;

    /// <summary>Turns a vector: row i of the result is Sign(i) times the vector's Column(i) entry.</summary>
    public (int X, int Y, int Z) Apply((int X, int Y, int Z) v)
    {
        int At(int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
        return (s0 * At(c0), s1 * At(c1), s2 * At(c2));
    }

    /// <summary>This rotation after <paramref name="inner"/>: what a child turned by <paramref name="inner"/> under a parent turned by this one is turned by.</summary>
    public VoxRotation Then(VoxRotation inner) => new(
        inner.Column(c0), inner.Column(c1), inner.Column(c2),
        s0 * inner.Sign(c0), s1 * inner.Sign(c1), s2 * inner.Sign(c2));

    public bool IsIdentity => Equals(Identity);

    public bool Equals(VoxRotation other) => Pack() == other.Pack();
    public override bool Equals(object? obj) => obj is VoxRotation r && Equals(r);
    public override int GetHashCode() => Pack();
    public static bool operator ==(VoxRotation a, VoxRotation b) => a.Equals(b);
    public static bool operator !=(VoxRotation a, VoxRotation b) => !a.Equals(b);

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (int row = 0; row < 3; row++)
        {
            if (row > 0) sb.Append(' ');
            sb.Append(Sign(row) < 0 ? '-' : '+').Append("xyz"[Column(row)]);
        }
        return sb.ToString();
    }
}
