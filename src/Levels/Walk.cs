/*
 * Turns a line of waypoints into a navigation mesh, visible path pieces, and answers about heading
 * and distance. NavMesh runs Pinched to add narrow places to the waypoints, then Edges to offset
 * the points to both sides, and joins the sides into quads. Visuals and Dist work from the bare
 * waypoints. Pinches are read when NavMesh runs, so they must be added before it. The walk needs
 * at least two points, and neighbours must differ, because directions are divided by segment
 * length.
 */
using static Cubeburst.Levels.Scene;

namespace Cubeburst.Levels;

/// <summary>The hero's walk through a level: its waypoints (x, z) and the width of the walkable strip.</summary>
public sealed class Walk
{
    public readonly List<(double x, double z)> P;
    public readonly double W;
    /// <summary>Narrow places of the walkable strip only (a doorway), as (x, z, width); the drawn path keeps its width.</summary>
    readonly List<(double x, double z, double w)> pinches = new();
    readonly Action<string> warn;

    public Walk(IEnumerable<(double x, double z)> points, double width, Action<string>? warn = null)
    {
        P = points.ToList();
        W = width;
        this.warn = warn ?? (_ => { });
    }

    /// <summary>
    /// Stores the pinch unchecked; Pinched later drops one that lies on no segment, without a
    /// warning.
    /// </summary>
    public void Pinch(double x, double z, double width) => pinches.Add((x, z, width));

    (double, double) SegDir(int i) => Dir(P, i);

    static (double, double) Dir(List<(double x, double z)> pts, int i)
    {
        var (ax, az) = pts[i];
        var (bx, bz) = pts[i + 1];
        double dx = bx - ax, dz = bz - az, l = Py.Hypot(dx, dz);
        return (dx / l, dz / l);
    }

    /// <summary>
    /// Point 0 has no segment leading to it, so it takes the heading of the first one.
    /// </summary>
    public double IncomingYaw(int i)
    {
        var (dx, dz) = i > 0 ? SegDir(i - 1) : SegDir(0);
        return YawOf(dx, dz);
    }

    (List<(double, double)> L, List<(double, double)> R) Edges(List<(double x, double z)> pts, List<double> widths)
    {
        var left = new List<(double, double)>();
        var right = new List<(double, double)>();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            double h = widths[i] / 2, m;
            (double x, double z) nd;
            if (i == 0) { nd = Dir(pts, 0); m = 1.0; }
            else if (i == n - 1) { nd = Dir(pts, n - 2); m = 1.0; }
            else
            {
                var d0 = Dir(pts, i - 1);
                var d1 = Dir(pts, i);
                double bx = d0.Item1 + d1.Item1, bz = d0.Item2 + d1.Item2, bl = Py.Hypot(bx, bz);
                nd = (bx / bl, bz / bl);
                // Lengthens the offset at a turn so that both segments keep their width: a right
                // angle gives 1 / 0.707 = 1.414, so a half width of 2 becomes 2.83. The floor of
                // 0.5 limits this to double, reached at a turn of 120 degrees.
                m = 1.0 / Math.Max(0.5, d0.Item1 * nd.x + d0.Item2 * nd.z);
            }
            // left of the direction (x right, z forward): (-dz, dx)
            double lx = -nd.z * h * m, lz = nd.x * h * m;
            var (px, pz) = pts[i];
            left.Add((px + lx, pz + lz));
            right.Add((px - lx, pz - lz));
        }
        return (left, right);
    }

    /// <summary>
    /// The waypoints with each pinch put on its segment as points of full width just before and after (so the strip
    /// keeps its width up to the doorway) and of the pinch's width on it.
    /// </summary>
    (List<(double x, double z)> pts, List<double> ws) Pinched()
    {
        var pts = new List<(double x, double z)> { P[0] };
        var ws = new List<double> { W };
        for (int i = 0; i < P.Count - 1; i++)
        {
            var (ax, az) = P[i];
            var (bx, bz) = P[i + 1];
            double dx = bx - ax, dz = bz - az, l = Py.Hypot(dx, dz);
            var on = new List<(double d, double w)>();
            foreach (var (x, z, w) in pinches)
            {
                // How far along the segment the pinch falls, as a fraction: from (0, 0) to (0,
                // 10), a pinch at (1, 4) gives 0.4 and lies 1 off the line, so a strip 4 wide
                // takes it at distance 4.
                double t = ((x - ax) * dx + (z - az) * dz) / (l * l);
                if (0 < t && t < 1 && Py.Hypot(x - ax - t * dx, z - az - t * dz) < W / 2) on.Add((t * l, w));
            }
            // Sorted by distance so that the added points run forward along the walk.
            foreach (var (d, w) in on.OrderBy(o => o.d).ThenBy(o => o.w))
            {
                if (d < 1.2 || d > l - 1.2)
                {
                    // Beside a turn the narrowing would bend the strip out of shape, and the walk cuts the corner anyway.
                    warn($"  a doorway at ({JsonObj.Write(R(ax + dx * d / l, 2))}, {JsonObj.Write(R(az + dz * d / l, 2))}) is {JsonObj.Write(R(Math.Min(d, l - d), 2))} from a turn of the walk: give it 1.2");
                    continue;
                }
                // A doorway 1.2 wide at distance 4 on a strip 4 wide gives widths 4, 1.2, 1.2, 4
                // at 3.4, 3.7, 4.3 and 4.6.
                foreach (var (dd, ww) in new[] { (d - 0.6, W), (d - 0.3, w), (d + 0.3, w), (d + 0.6, W) })
                    if (0.05 < dd && dd < l - 0.05) { pts.Add((ax + dx * dd / l, az + dz * dd / l)); ws.Add(ww); }
            }
            pts.Add(P[i + 1]);
            ws.Add(W);
        }
        return (pts, ws);
    }

    public JsonObj NavMesh()
    {
        var (pts, ws) = Pinched();
        var (left, right) = Edges(pts, ws);
        var verts = new List<List<object>>();
        var polys = new List<object?>();
        for (int i = 0; i < pts.Count; i++)
        {
            verts.Add(new List<object> { R(left[i].Item1, 3), 0, R(left[i].Item2, 3) });
            verts.Add(new List<object> { R(right[i].Item1, 3), 0, R(right[i].Item2, 3) });
        }
        for (int i = 0; i < pts.Count - 1; i++)
        {
            // Point i has its left vertex at 2i and its right at 2i + 1, so this order goes round
            // the quad, and neighbouring quads share two vertices.
            var q = new List<int> { 2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2 };
            double area = 0;
            // Sums twice the signed area in (x, z); a negative sum means the opposite winding, so
            // reversing gives the polygons one common winding.
            for (int k = 0; k < 4; k++)
                area += Num(verts[q[k]][0]) * Num(verts[q[(k + 1) % 4]][2]) - Num(verts[q[(k + 1) % 4]][0]) * Num(verts[q[k]][2]);
            if (area < 0) q.Reverse();
            polys.Add(q);
        }
        return Obj("Walkable", comps: L(Comp("NavMeshSurface", ("vertices", verts), ("polygons", polys))));
    }

    /// <summary>
    /// A boxed int cannot be unboxed straight to double, so it is tested for first.
    /// </summary>
    static double Num(object v) => v is int i ? i : (double)v;

    public List<object?> Visuals(string mat, string? edgeMat, double y = 0.01, double thick = 0.02)
    {
        var output = new List<object?>();
        for (int i = 0; i < P.Count - 1; i++)
        {
            var a = P[i];
            var b = P[i + 1];
            double l = Py.Hypot(b.x - a.x, b.z - a.z), yw = YawOf(b.x - a.x, b.z - a.z);
            output.Add(Cube($"Path{i + 1}", mat, new[] { (a.x + b.x) / 2, y, (a.z + b.z) / 2 }, new[] { W, thick, l }, yw));
            if (edgeMat != null)
                foreach (var (s, nm) in new[] { (1, "L"), (-1, "R") })
                {
                    // The edge is 0.2 wide and centred 0.1 outside the path, so it meets the
                    // path's side: at W 4 it spans 2.0 to 2.2.
                    var (ox, oz) = Rot2(s * -(W / 2 + 0.1), 0, yw);
                    output.Add(Cube($"Edge{i + 1}{nm}", edgeMat, new[] { (a.x + b.x) / 2 + ox, y + 0.04, (a.z + b.z) / 2 + oz }, new[] { 0.2, 0.1, l }, yw));
                }
        }
        // Discs at the inner waypoints fill the wedge that two straight pieces leave open on the
        // outside of a turn.
        for (int i = 1; i < P.Count - 1; i++)
            output.Add(Cyl($"Bend{i}", mat, new[] { P[i].x, y, P[i].z }, new[] { W * 1.02, thick, W * 1.02 }));
        return output;
    }

    /// <summary>How far (x, z) lies from the walk's centre line.</summary>
    public double Dist(double x, double z)
    {
        double best = 1e9;
        for (int i = 0; i < P.Count - 1; i++)
        {
            var (ax, az) = P[i];
            var (bx, bz) = P[i + 1];
            double dx = bx - ax, dz = bz - az, l2 = dx * dx + dz * dz;
            // Clamped so that a point past an end is measured to that end: for (0, 0) to (0, 10),
            // the point (3, 14) gives t 1 and distance 5.
            double t = Math.Max(0, Math.Min(1, ((x - ax) * dx + (z - az) * dz) / l2));
            best = Math.Min(best, Py.Hypot(x - ax - t * dx, z - az - t * dz));
        }
        return best;
    }
}
