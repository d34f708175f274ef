using System.Numerics;

namespace Cubeburst.Engine;

/// <summary>
/// The surface of a voxel model: a face wherever a filled cell meets an empty one (or, for a region, a cell
/// outside it), neighbouring faces of one colour in one plane merged into rectangles.
/// </summary>
internal static class VoxMesher
{
    public static Mesh Build(VoxModelAsset m, VoxRegion? region, Vector3 pivot)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Span<int> dims = stackalloc int[] { m.Width, m.Height, m.Depth };
        int Filled(int x, int y, int z) => region != null && !region.Contains(x, y, z) ? 0 : m.CellAt(x, y, z);

        int maxPlane = Math.Max(m.Width, Math.Max(m.Height, m.Depth));
        var mask = new int[maxPlane * maxPlane];
        Span<int> c = stackalloc int[3];
        for (int axis = 0; axis < 3; axis++)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            int du = dims[ua], dv = dims[va];
            for (int side = -1; side <= 1; side += 2)
            {
                var normal = Vector3.Zero;
                normal[axis] = side;
                for (int i = 0; i < dims[axis]; i++)
                {
                    for (int v = 0; v < dv; v++)
                        for (int u = 0; u < du; u++)
                        {
                            c[axis] = i; c[ua] = u; c[va] = v;
                            int here = Filled(c[0], c[1], c[2]);
                            c[axis] = i + side;
                            mask[v * du + u] = here != 0 && Filled(c[0], c[1], c[2]) == 0 ? here : 0;
                        }
                    float plane = side > 0 ? i + 1 : i;
                    for (int v = 0; v < dv; v++)
                        for (int u = 0; u < du;)
                        {
                            int col = mask[v * du + u];
                            if (col == 0) { u++; continue; }
                            int w = 1;
                            while (u + w < du && mask[v * du + u + w] == col) w++;
                            int h = 1;
                            while (v + h < dv && Row(mask, (v + h) * du + u, w, col)) h++;
                            for (int y = 0; y < h; y++) Array.Clear(mask, (v + y) * du + u, w);
                            Quad(axis, ua, va, plane, u, v, w, h, normal, VoxModelAsset.TexelUv(col), pivot, positions, normals, uvs, indices);
                            u += w;
                        }
                }
            }
        }
        return new Mesh("", positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    static bool Row(int[] mask, int start, int w, int col)
    {
        for (int k = 0; k < w; k++) if (mask[start + k] != col) return false;
        return true;
    }

    static void Quad(int axis, int ua, int va, float plane, int u, int v, int w, int h, Vector3 normal, Vector2 uv, Vector3 pivot,
        List<Vector3> p, List<Vector3> n, List<Vector2> t, List<int> idx)
    {
        int first = p.Count;
        Span<(int, int)> corners = stackalloc (int, int)[] { (u, v), (u + w, v), (u + w, v + h), (u, v + h) };
        foreach (var (cu, cv) in corners)
        {
            var q = Vector3.Zero;
            q[axis] = plane; q[ua] = cu; q[va] = cv;
            p.Add(q - pivot); n.Add(normal); t.Add(uv);
        }
        // Counter-clockwise from outside in the engine's axes: the plain cross product then points inwards.
        var cross = Vector3.Cross(p[first + 1] - p[first], p[first + 2] - p[first]);
        if (Vector3.Dot(cross, normal) > 0) { idx.Add(first); idx.Add(first + 2); idx.Add(first + 1); idx.Add(first); idx.Add(first + 3); idx.Add(first + 2); }
        else { idx.Add(first); idx.Add(first + 1); idx.Add(first + 2); idx.Add(first); idx.Add(first + 2); idx.Add(first + 3); }
    }
}
