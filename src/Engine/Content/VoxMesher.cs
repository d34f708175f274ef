using System.Numerics;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Engine.Content;

/// <summary>
/// The surface of a voxel model: a face wherever a filled cell meets an empty one (or, for a region, a cell
/// outside it), neighbouring faces of one colour in one plane merged into rectangles. Every face corner is darkened
/// by the filled cells of the whole model that touch it from the open side (two sides and the corner between),
/// so creases and inner corners read as solid shape; faces merge only where their corners are shaded alike.
/// </summary>
internal static class VoxMesher
{
    public static Mesh Build(VoxModelAsset m, VoxRegion? region, Vector3 pivot) => Build(m, region, pivot, outsideIsOpen: true);

    /// <summary>
    /// The faces of the cells inside <paramref name="region"/> (the whole model when null). With
    /// <paramref name="outsideIsOpen"/> a cell outside the region counts as empty, so a region's mesh is closed by itself;
    /// without it the model's own cells there hide the faces towards them, so blocks of one model meet without inner walls.
    /// </summary>
    public static Mesh Build(VoxModelAsset m, VoxRegion? region, Vector3 pivot, bool outsideIsOpen)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var occlusion = new List<float>();
        // Only the region's box is walked: a block of a big model costs its own cells, not the model's.
        Span<int> lo = stackalloc int[3];
        Span<int> hi = stackalloc int[3];
        if (region == null) { lo.Clear(); hi[0] = m.Width; hi[1] = m.Height; hi[2] = m.Depth; }
        else
        {
            lo[0] = Math.Max(0, region.Min.X); lo[1] = Math.Max(0, region.Min.Y); lo[2] = Math.Max(0, region.Min.Z);
            hi[0] = Math.Min(m.Width, region.Max.X + 1); hi[1] = Math.Min(m.Height, region.Max.Y + 1); hi[2] = Math.Min(m.Depth, region.Max.Z + 1);
            for (int a = 0; a < 3; a++) if (hi[a] < lo[a]) hi[a] = lo[a];
        }
        int Here(int x, int y, int z) => region != null && !region.Contains(x, y, z) ? 0 : m.CellAt(x, y, z);
        int There(int x, int y, int z) => outsideIsOpen ? Here(x, y, z) : m.CellAt(x, y, z);

        int maxPlane = Math.Max(hi[0] - lo[0], Math.Max(hi[1] - lo[1], hi[2] - lo[2]));
        var mask = new int[maxPlane * maxPlane];
        Span<int> c = stackalloc int[3];
        Span<int> ao = stackalloc int[4];
        for (int axis = 0; axis < 3; axis++)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            int u0 = lo[ua], v0 = lo[va];
            int du = hi[ua] - u0, dv = hi[va] - v0;
            for (int side = -1; side <= 1; side += 2)
            {
                var normal = Vector3.Zero;
                normal[axis] = side;
                for (int i = lo[axis]; i < hi[axis]; i++)
                {
                    for (int v = 0; v < dv; v++)
                        for (int u = 0; u < du; u++)
                        {
                            c[axis] = i; c[ua] = u0 + u; c[va] = v0 + v;
                            int here = Here(c[0], c[1], c[2]);
                            c[axis] = i + side;
                            if (here == 0 || There(c[0], c[1], c[2]) != 0) { mask[v * du + u] = 0; continue; }
                            // Corners in the order the quad takes them: (u, v), (u+1, v), (u+1, v+1), (u, v+1).
                            int pattern = 0;
                            for (int k = 0; k < 4; k++)
                            {
                                int su = k == 1 || k == 2 ? 1 : -1, sv = k >= 2 ? 1 : -1;
                                pattern |= CornerLevel(m, c, ua, va, su, sv) << (2 * k);
                            }
                            mask[v * du + u] = here | pattern << 8;
                        }
                    float plane = side > 0 ? i + 1 : i;
                    for (int v = 0; v < dv; v++)
                        for (int u = 0; u < du;)
                        {
                            int key = mask[v * du + u];
                            if (key == 0) { u++; continue; }
                            int pattern = key >> 8;
                            for (int k = 0; k < 4; k++) ao[k] = pattern >> (2 * k) & 3;
                            // A face shaded evenly stretches; one shaded unevenly keeps its own corners.
                            bool even = pattern == (pattern & 3) * 0x55;
                            int w = 1;
                            while (even && u + w < du && mask[v * du + u + w] == key) w++;
                            int h = 1;
                            while (even && v + h < dv && Row(mask, (v + h) * du + u, w, key)) h++;
                            for (int y = 0; y < h; y++) Array.Clear(mask, (v + y) * du + u, w);
                            Quad(axis, ua, va, plane, u0 + u, v0 + v, w, h, normal, VoxModelAsset.TexelUv(key & 0xFF), pivot, ao, positions, normals, uvs, occlusion, indices);
                            u += w;
                        }
                }
            }
        }
        return new Mesh("", positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray()) { Occlusion = occlusion.ToArray() };
    }

    /// <summary>How much ambient light of each level (0 most hidden, 3 open) a corner gets.</summary>
    static readonly float[] Openness = { 0.5f, 0.68f, 0.84f, 1f };

    /// <summary>
    /// The level of a face corner: <paramref name="open"/> is the empty cell before the face; the corner lies towards
    /// su along the face's first axis and sv along its second. Both sides filled hide the corner whatever is between.
    /// </summary>
    static int CornerLevel(VoxModelAsset m, ReadOnlySpan<int> open, int ua, int va, int su, int sv)
    {
        Span<int> p = stackalloc int[3];
        open.CopyTo(p);
        p[ua] += su;
        bool side1 = m.CellAt(p[0], p[1], p[2]) != 0;
        p[va] += sv;
        bool corner = m.CellAt(p[0], p[1], p[2]) != 0;
        p[ua] -= su;
        bool side2 = m.CellAt(p[0], p[1], p[2]) != 0;
        if (side1 && side2) return 0;
        return 3 - (side1 ? 1 : 0) - (side2 ? 1 : 0) - (corner ? 1 : 0);
    }

    static bool Row(int[] mask, int start, int w, int col)
    {
        for (int k = 0; k < w; k++) if (mask[start + k] != col) return false;
        return true;
    }

    static void Quad(int axis, int ua, int va, float plane, int u, int v, int w, int h, Vector3 normal, Vector2 uv, Vector3 pivot,
        ReadOnlySpan<int> ao, List<Vector3> p, List<Vector3> n, List<Vector2> t, List<float> o, List<int> idx)
    {
        int first = p.Count;
        Span<(int, int)> corners = stackalloc (int, int)[] { (u, v), (u + w, v), (u + w, v + h), (u, v + h) };
        for (int k = 0; k < 4; k++)
        {
            var (cu, cv) = corners[k];
            var q = Vector3.Zero;
            q[axis] = plane; q[ua] = cu; q[va] = cv;
            p.Add(q - pivot); n.Add(normal); t.Add(uv); o.Add(Openness[ao[k]]);
        }
        // Split along the diagonal whose ends are shaded alike, so the shading runs smoothly across the face.
        int a = first, b = first + 1, c = first + 2, d = first + 3;
        if (ao[0] + ao[2] < ao[1] + ao[3]) (a, b, c, d) = (first + 1, first + 2, first + 3, first);
        // Counter-clockwise from outside in the engine's axes: the plain cross product then points inwards.
        var cross = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(cross, normal) > 0) { idx.Add(a); idx.Add(c); idx.Add(b); idx.Add(a); idx.Add(d); idx.Add(c); }
        else { idx.Add(a); idx.Add(b); idx.Add(c); idx.Add(a); idx.Add(c); idx.Add(d); }
    }
}
