using System.Numerics;

namespace Cubeburst.Desktop.Rendering;

/// <summary>The six planes of a view, for keeping out of the draw what lies wholly outside it.</summary>
internal struct Frustum : IEquatable<Frustum>
{
    Vector4 planeL, planeR, planeB, planeT, planeN, planeF;

    /// <summary>The view of a view-projection matrix in row-vector form.</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // Row vectors: clip = (x, y, z, 1) * m, so each clip coordinate is a dot with a column.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            planeL = Norm(c4 + c1), planeR = Norm(c4 - c1),
            planeB = Norm(c4 + c2), planeT = Norm(c4 - c2),
            planeN = Norm(c4 + c3), planeF = Norm(c4 - c3),
        };
        static Vector4 Norm(Vector4 p)
        {
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 1e-20f ? p / l : p;
        }
    }

    /// <summary>Whether a sphere reaches into the view.</summary>
    public readonly bool Visible(Vector3 c, float r)
    {
        var p = new Vector4(c, 1f);
        return Vector4.Dot(planeL, p) >= -r && Vector4.Dot(planeR, p) >= -r && Vector4.Dot(planeB, p) >= -r
            && Vector4.Dot(planeT, p) >= -r && Vector4.Dot(planeN, p) >= -r && Vector4.Dot(planeF, p) >= -r;
    }

    public readonly bool Equals(Frustum o) => planeL == o.planeL && planeR == o.planeR && planeB == o.planeB
        && planeT == o.planeT && planeN == o.planeN && planeF == o.planeF;

    public override readonly bool Equals(object? obj) => obj is Frustum f && Equals(f);

    public override readonly int GetHashCode() => HashCode.Combine(planeL, planeR, planeB, planeT, planeN, planeF);
}
