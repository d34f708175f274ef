using System.Numerics;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Navigation;

/// <summary>
/// A built navigation mesh in world space: convex polygons wound counter-clockwise seen from above,
/// the links between neighbours (with the shared stretch of edge as the portal) and island numbers.
/// Immutable once built; rebuilt only when the surfaces change.
/// </summary>
public sealed class NavMesh
{
    internal struct Link
    {
        public int Neighbour;
        // Ends of the shared stretch as seen walking out of the owning polygon.
        public Vector3 Left, Right;
    }

    internal readonly Vector3[] Points;      // polygon corners, polygon after polygon
    internal readonly int[] PolyStart;
    internal readonly int[] PolyCount;
    internal readonly Vector3[] PolyCentre;
    internal readonly Vector4[] PolyBoundsXZ; // min x, min z, max x, max z
    internal readonly int[] LinkStart;
    internal readonly int[] LinkCount;
    internal readonly Link[] Links;
    internal readonly int[] Island;

    public int PolygonCount => PolyStart.Length;
    public int LinkTotal => Links.Length;

    /// <summary>The corners of one polygon, counter-clockwise seen from above.</summary>
    public ReadOnlySpan<Vector3> Polygon(int index) => Points.AsSpan(PolyStart[index], PolyCount[index]);

    /// <summary>Polygons that can be reached from each other carry the same island number.</summary>
    public int IslandOf(int polygon) => Island[polygon];

    /// <summary>
    /// Builds from polygons given as corner lists. Broken polygons are skipped (content checks report
    /// them earlier). Edges of two polygons that lie on one line within <paramref name="tolerance"/>
    /// and overlap make the polygons neighbours across the overlap.
    /// </summary>
    public static NavMesh Build(IReadOnlyList<Vector3[]> polygons, float tolerance, Action<string>? warn = null)
    {
        var kept = new List<Vector3[]>(polygons.Count);
        for (int i = 0; i < polygons.Count; i++)
        {
            var p = polygons[i];
            var problem = CheckPolygon(p);
            if (problem != null) { warn?.Invoke($"NavMesh.Build - polygon {i} skipped: {problem}"); continue; }
            if (SignedAreaXZ(p) < 0f) { p = (Vector3[])p.Clone(); Array.Reverse(p); }
            kept.Add(p);
        }
        return new NavMesh(kept, tolerance);
    }

    NavMesh(List<Vector3[]> polys, float tol)
    {
        int n = polys.Count, total = 0;
        foreach (var p in polys) total += p.Length;
        Points = new Vector3[total];
        PolyStart = new int[n]; PolyCount = new int[n];
        PolyCentre = new Vector3[n]; PolyBoundsXZ = new Vector4[n];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            var p = polys[i];
            PolyStart[i] = at; PolyCount[i] = p.Length;
            var c = Vector3.Zero;
            var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var v in p)
            {
                Points[at++] = v;
                c += v;
                b = new Vector4(MathF.Min(b.X, v.X), MathF.Min(b.Y, v.Z), MathF.Max(b.Z, v.X), MathF.Max(b.W, v.Z));
            }
            PolyCentre[i] = c / p.Length;
            PolyBoundsXZ[i] = b;
        }

        var perPoly = new List<Link>[n];
        for (int i = 0; i < n; i++) perPoly[i] = new List<Link>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                var bi = PolyBoundsXZ[i]; var bj = PolyBoundsXZ[j];
                if (bi.X > bj.Z + tol || bj.X > bi.Z + tol || bi.Y > bj.W + tol || bj.Y > bi.W + tol) continue;
                ConnectEdges(polys[i], i, polys[j], j, tol, perPoly);
            }

        LinkStart = new int[n]; LinkCount = new int[n];
        int links = 0;
        for (int i = 0; i < n; i++) links += perPoly[i].Count;
        Links = new Link[links];
        at = 0;
        for (int i = 0; i < n; i++)
        {
            LinkStart[i] = at; LinkCount[i] = perPoly[i].Count;
            foreach (var l in perPoly[i]) Links[at++] = l;
        }

        Island = new int[n];
        Array.Fill(Island, -1);
        var stack = new Stack<int>();
        int island = 0;
        for (int s = 0; s < n; s++)
        {
            if (Island[s] >= 0) continue;
            Island[s] = island; stack.Push(s);
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                for (int k = 0; k < LinkCount[p]; k++)
                {
                    int q = Links[LinkStart[p] + k].Neighbour;
                    if (Island[q] < 0) { Island[q] = island; stack.Push(q); }
                }
            }
            island++;
        }
    }

    static void ConnectEdges(Vector3[] a, int ia, Vector3[] b, int ib, float tol, List<Link>[] perPoly)
    {
        for (int ea = 0; ea < a.Length; ea++)
        {
            var a0 = a[ea]; var a1 = a[(ea + 1) % a.Length];
            var dir = a1 - a0;
            float len = dir.Length();
            dir /= len;
            for (int eb = 0; eb < b.Length; eb++)
            {
                var b0 = b[eb]; var b1 = b[(eb + 1) % b.Length];
                // Both ends of b's edge must lie on a's line.
                float s0 = Vector3.Dot(b0 - a0, dir), s1 = Vector3.Dot(b1 - a0, dir);
                if ((a0 + dir * s0 - b0).LengthSquared() > tol * tol) continue;
                if ((a0 + dir * s1 - b1).LengthSquared() > tol * tol) continue;
                // Counter-clockwise neighbours walk a shared edge in opposite directions.
                if (s1 >= s0) continue;
                float lo = MathF.Max(0f, s1), hi = MathF.Min(len, s0);
                if (hi - lo <= tol) continue;
                var pLo = a0 + dir * lo; var pHi = a0 + dir * hi;
                // Leaving a counter-clockwise polygon across edge a0→a1, a1's end is on the left.
                perPoly[ia].Add(new Link { Neighbour = ib, Left = pHi, Right = pLo });
                perPoly[ib].Add(new Link { Neighbour = ia, Left = pLo, Right = pHi });
            }
        }
    }

    /// <summary>Twice the signed area of the polygon's shadow on the floor; positive when counter-clockwise seen from above.</summary>
    internal static float SignedAreaXZ(ReadOnlySpan<Vector3> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i]; var v = p[(i + 1) % p.Length];
            a += u.X * v.Z - v.X * u.Z;
        }
        return a;
    }

    /// <summary>Cross product of the floor shadows of b − a and c − a: positive when c is left of a→b seen from above.</summary>
    internal static float Cross2(Vector3 a, Vector3 b, Vector3 c) =>
        (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    /// <summary>Why a polygon cannot be walked on, or null when it is a proper convex polygon.</summary>
    public static string? CheckPolygon(ReadOnlySpan<Vector3> p)
    {
        if (p.Length < 3) return $"has {p.Length} vertices; a polygon needs at least 3";
        for (int i = 0; i < p.Length; i++)
            if ((p[(i + 1) % p.Length] - p[i]).LengthSquared() < 1e-8f) return $"repeats vertex {i} (degenerate)";
        float area = SignedAreaXZ(p);
        if (MathF.Abs(area) < 1e-6f) return "has no area seen from above (degenerate)";
        float sign = MathF.Sign(area), turned = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length]; var c = p[(i + 2) % p.Length];
            float cross = Cross2(a, b, c);
            var e0 = new Vector2(b.X - a.X, b.Z - a.Z); var e1 = new Vector2(c.X - b.X, c.Z - b.Z);
            float scale = e0.Length() * e1.Length();
            if (cross * sign < -1e-5f * scale) return $"is not convex (turns the other way at vertex {(i + 1) % p.Length})";
            turned += MathF.Atan2(cross, Vector2.Dot(e0, e1));
        }
        // A star turns the same way at every corner but goes round more than once.
        if (MathF.Abs(turned) > 2f * MathF.PI + 0.01f) return "is not convex (its edges cross)";
        return null;
    }

    /// <summary>The point of polygon <paramref name="poly"/> nearest to <paramref name="p"/>: straight below or above it when inside, else on the nearest edge.</summary>
    internal Vector3 ClosestPoint(int poly, Vector3 p)
    {
        var pts = Polygon(poly);
        bool inside = true;
        for (int i = 0; i < pts.Length; i++)
            if (Cross2(pts[i], pts[(i + 1) % pts.Length], p) < 0f) { inside = false; break; }
        if (inside) return new Vector3(p.X, HeightAt(poly, p), p.Z);
        var best = pts[0];
        float bestD = float.MaxValue;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            float t = Mathx.Clamp01(Vector2.Dot(new Vector2(p.X - a.X, p.Z - a.Z), ab) / MathF.Max(ab.LengthSquared(), 1e-12f));
            var q = Vector3.Lerp(a, b, t);
            float d = (q - p).LengthSquared();
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>Height of the polygon's plane at p's floor position (polygons may slope).</summary>
    internal float HeightAt(int poly, Vector3 p)
    {
        var pts = Polygon(poly);
        // Fan triangles from the first corner; the one containing p gives the height.
        var a = pts[0];
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            var b = pts[i]; var c = pts[i + 1];
            float area = Cross2(a, b, c);
            if (MathF.Abs(area) < 1e-12f) continue;
            float u = Cross2(b, c, p) / area, v = Cross2(c, a, p) / area, w = 1f - u - v;
            if (u >= -1e-4f && v >= -1e-4f && w >= -1e-4f) return a.Y * u + b.Y * v + c.Y * w;
        }
        return PolyCentre[poly].Y;
    }
}
