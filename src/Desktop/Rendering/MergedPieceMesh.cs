using System.Numerics;
using Mesh = Cubeburst.Engine.Rendering.Mesh;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Builds the one mesh of a block of cube pieces, in its container's space: every face of every piece but those
/// that meet a neighbouring piece of the same size and turn face to face, which nothing can see. Where pieces of one
/// palette colour lie side by side in a plane, their faces are drawn as one rectangle (a face of one colour shades
/// alike all over, so the picture stays the same). Its lists are kept and reused from one build to the next.
/// </summary>
internal sealed class MergedPieceMesh
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();
    public Vector3 Centre;
    public float Radius;
    public int FacesLeftOut;

    readonly Dictionary<(int, int, int), int> cells = new();
    readonly List<(int, int, int)> keys = new();
    readonly List<bool> onGrid = new();
    readonly List<Vector2> texels = new();
    int[] mask = new int[64];

    /// <summary>A piece: its local pose under the container and the scale and offset of its texture coordinates.</summary>
    public readonly record struct Piece(Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector4 UvTransform);

    /// <summary>
    /// Whether a mesh is a cube of six faces (a unit cube about its centre, four corners a face, normals along the
    /// axes) whose faces can be told apart by their normals.
    /// </summary>
    public static bool IsCube(Mesh shape)
    {
        if (shape.VertexCount != 24 || shape.IndexCount != 36 || shape.NormalData.Length != 24) return false;
        var v = shape.VertexData; var n = shape.NormalData;
        for (int i = 0; i < 24; i++)
        {
            if (MathF.Abs(MathF.Abs(v[i].X) - 0.5f) > 1e-6f || MathF.Abs(MathF.Abs(v[i].Y) - 0.5f) > 1e-6f || MathF.Abs(MathF.Abs(v[i].Z) - 0.5f) > 1e-6f) return false;
            if (Face(n[i]) < 0) return false;
            // The corner lies on the face its normal says.
            if (MathF.Abs(Vector3.Dot(v[i], n[i]) - 0.5f) > 1e-6f) return false;
        }
        var idx = shape.IndexData;
        for (int t = 0; t < 36; t += 3)
            if (Face(n[idx[t]]) != Face(n[idx[t + 1]]) || Face(n[idx[t]]) != Face(n[idx[t + 2]])) return false;
        return true;
    }

    /// <summary>0 to 5 for +x, -x, +y, -y, +z, -z; -1 for a normal off the axes.</summary>
    static int Face(Vector3 n)
    {
        if (n == Vector3.UnitX) return 0;
        if (n == -Vector3.UnitX) return 1;
        if (n == Vector3.UnitY) return 2;
        if (n == -Vector3.UnitY) return 3;
        if (n == Vector3.UnitZ) return 4;
        if (n == -Vector3.UnitZ) return 5;
        return -1;
    }

    static readonly (int, int, int)[] Steps = { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) };

    /// <summary>A piece mapped to one palette texel all over, whose faces may join its neighbours'.</summary>
    static bool Flat(in Piece p) => p.UvTransform.X == 0 && p.UvTransform.Y == 0;

    /// <summary>
    /// The open faces of the flat pieces on the grid, plane by plane, neighbours of one texel joined into rectangles
    /// as wide, then as tall, as they go.
    /// </summary>
    bool FlatFaces(Piece first, Quaternion back, ref Vector3 min, ref Vector3 max)
    {
        texels.Clear();
        (int X, int Y, int Z) lo = (int.MaxValue, int.MaxValue, int.MaxValue), hi = (int.MinValue, int.MinValue, int.MinValue);
        bool any = false;
        foreach (var kv in cells)
        {
            var (x, y, z) = kv.Key;
            lo = (Math.Min(lo.X, x), Math.Min(lo.Y, y), Math.Min(lo.Z, z));
            hi = (Math.Max(hi.X, x), Math.Max(hi.Y, y), Math.Max(hi.Z, z));
            any = true;
        }
        if (!any) return true;
        var rot = Quaternion.Inverse(back);
        float edge = first.Scale.X;
        Span<int> c = stackalloc int[3];
        Span<int> l = stackalloc int[] { lo.X, lo.Y, lo.Z };
        Span<int> dims = stackalloc int[] { hi.X - lo.X + 1, hi.Y - lo.Y + 1, hi.Z - lo.Z + 1 };
        for (int axis = 0; axis < 3; axis++)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            int du = dims[ua], dv = dims[va];
            if (mask.Length < du * dv) mask = new int[du * dv];
            for (int side = -1; side <= 1; side += 2)
            {
                var normal = Vector3.Zero;
                normal[axis] = side;
                for (int layer = 0; layer < dims[axis]; layer++)
                {
                    for (int v = 0; v < dv; v++)
                        for (int u = 0; u < du; u++)
                        {
                            c[axis] = l[axis] + layer; c[ua] = l[ua] + u; c[va] = l[va] + v;
                            int id = 0;
                            if (cells.TryGetValue((c[0], c[1], c[2]), out int i) && onGrid[i] && Flat(source[i]))
                            {
                                c[axis] += side;
                                if (!cells.TryGetValue((c[0], c[1], c[2]), out int j) || !onGrid[j]) id = Texel(new Vector2(source[i].UvTransform.Z, source[i].UvTransform.W)) + 1;
                                else FacesLeftOut++;
                            }
                            mask[v * du + u] = id;
                        }
                    float plane = l[axis] + layer + side * 0.5f;
                    for (int v = 0; v < dv; v++)
                        for (int u = 0; u < du;)
                        {
                            int id = mask[v * du + u];
                            if (id == 0) { u++; continue; }
                            int w = 1;
                            while (u + w < du && mask[v * du + u + w] == id) w++;
                            int h = 1;
                            while (v + h < dv && Row(v + h, u, w, du, id)) h++;
                            for (int y = 0; y < h; y++) Array.Clear(mask, (v + y) * du + u, w);
                            if (!Quad(axis, ua, va, plane, l[ua] + u - 0.5f, l[va] + v - 0.5f, w, h, normal, texels[id - 1], first.Position, rot, edge, ref min, ref max)) return false;
                            u += w;
                        }
                }
            }
        }
        return true;
    }

    IReadOnlyList<Piece> source = Array.Empty<Piece>();

    int Texel(Vector2 uv)
    {
        for (int i = 0; i < texels.Count; i++) if (texels[i] == uv) return i;
        texels.Add(uv);
        return texels.Count - 1;
    }

    bool Row(int v, int u, int w, int du, int id)
    {
        for (int k = 0; k < w; k++) if (mask[v * du + u + k] != id) return false;
        return true;
    }

    bool Quad(int axis, int ua, int va, float plane, float u, float v, int w, int h, Vector3 normal, Vector2 uv, Vector3 origin, Quaternion rot, float edge,
        ref Vector3 min, ref Vector3 max)
    {
        int first = Positions.Count;
        if (first + 4 > ushort.MaxValue + 1) return false;
        Span<Vector3> q = stackalloc Vector3[4];
        Span<(float, float)> corners = stackalloc (float, float)[] { (u, v), (u + w, v), (u + w, v + h), (u, v + h) };
        var n = Vector3.Transform(normal, rot);
        for (int k = 0; k < 4; k++)
        {
            var (cu, cv) = corners[k];
            var p = Vector3.Zero;
            p[axis] = plane; p[ua] = cu; p[va] = cv;
            q[k] = p;
            var pos = origin + Vector3.Transform(p * edge, rot);
            Positions.Add(pos); Normals.Add(n); Uvs.Add(uv);
            min = Vector3.Min(min, pos); max = Vector3.Max(max, pos);
        }
        // Counter-clockwise from outside in the engine's axes: the plain cross product then points inwards.
        var cross = Vector3.Cross(q[1] - q[0], q[2] - q[0]);
        ushort a = (ushort)first, b = (ushort)(first + 1), c = (ushort)(first + 2), d = (ushort)(first + 3);
        if (Vector3.Dot(cross, normal) > 0) { Indices.Add(a); Indices.Add(c); Indices.Add(b); Indices.Add(a); Indices.Add(d); Indices.Add(c); }
        else { Indices.Add(a); Indices.Add(b); Indices.Add(c); Indices.Add(a); Indices.Add(c); Indices.Add(d); }
        return true;
    }

    /// <summary>Fills the lists from <paramref name="pieces"/> of the cube <paramref name="shape"/>; false when it would need more than 65,536 vertices.</summary>
    public bool Build(Mesh shape, IReadOnlyList<Piece> pieces)
    {
        Positions.Clear(); Normals.Clear(); Uvs.Clear(); Indices.Clear(); cells.Clear(); keys.Clear(); onGrid.Clear();
        source = pieces;
        FacesLeftOut = 0;
        if (pieces.Count == 0) { Centre = default; Radius = 0; return true; }
        // Pieces turned and sized as the first lie on its grid when their offsets from it are whole steps of its edge.
        var first = pieces[0];
        var back = Quaternion.Inverse(first.Rotation);
        float edge = first.Scale.X;
        bool uniform = edge > 0 && first.Scale.Y == edge && first.Scale.Z == edge;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            bool grid = false;
            (int, int, int) key = default;
            if (uniform && p.Scale == first.Scale && MathF.Abs(Quaternion.Dot(p.Rotation, first.Rotation)) > 1 - 1e-6f)
            {
                var c = Vector3.Transform(p.Position - first.Position, back) / edge;
                var r = new Vector3(MathF.Round(c.X), MathF.Round(c.Y), MathF.Round(c.Z));
                if (Vector3.Distance(c, r) < 1e-3f)
                {
                    key = ((int)r.X, (int)r.Y, (int)r.Z);
                    grid = cells.TryAdd(key, i); // a second piece in one cell hides nothing
                }
            }
            keys.Add(key);
            onGrid.Add(grid);
        }

        var sv = shape.VertexData; var sn = shape.NormalData; var st = shape.UvData; var si = shape.IndexData;
        Span<int> remap = stackalloc int[24];
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        if (!FlatFaces(first, back, ref min, ref max)) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (onGrid[i] && Flat(p)) continue;
            var m = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            int hidden = 0;
            if (onGrid[i])
            {
                var (x, y, z) = keys[i];
                for (int f = 0; f < 6; f++)
                {
                    var (dx, dy, dz) = Steps[f];
                    if (cells.TryGetValue((x + dx, y + dy, z + dz), out int j) && onGrid[j]) hidden |= 1 << f;
                }
            }
            remap.Fill(-1);
            for (int t = 0; t < 36; t += 3)
            {
                if ((hidden >> Face(sn[si[t]]) & 1) != 0) continue;
                for (int k = 0; k < 3; k++)
                {
                    int s = si[t + k];
                    if (remap[s] < 0)
                    {
                        if (Positions.Count >= ushort.MaxValue + 1) return false;
                        remap[s] = Positions.Count;
                        var pos = Vector3.Transform(sv[s], m);
                        Positions.Add(pos);
                        min = Vector3.Min(min, pos); max = Vector3.Max(max, pos);
                        Normals.Add(Vector3.Normalize(Vector3.TransformNormal(sn[s], m)));
                        var uv = st.Length == 24 ? st[s] : Vector2.Zero;
                        Uvs.Add(new Vector2(uv.X * p.UvTransform.X + p.UvTransform.Z, uv.Y * p.UvTransform.Y + p.UvTransform.W));
                    }
                    Indices.Add((ushort)remap[s]);
                }
            }
            FacesLeftOut += System.Numerics.BitOperations.PopCount((uint)hidden);
        }
        Centre = Positions.Count > 0 ? (min + max) * 0.5f : default;
        float r2 = 0;
        foreach (var q in Positions) r2 = MathF.Max(r2, (q - Centre).LengthSquared());
        Radius = MathF.Sqrt(r2);
        return true;
    }
}
