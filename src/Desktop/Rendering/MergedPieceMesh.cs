using System.Numerics;
using Mesh = Cubeburst.Engine.Mesh;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Builds the one mesh of a block of cube pieces, in its container's space: every face of every piece but those
/// that meet a neighbouring piece of the same size and turn face to face, which nothing can see. Its lists are kept
/// and reused from one build to the next.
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

    /// <summary>Fills the lists from <paramref name="pieces"/> of the cube <paramref name="shape"/>; false when it would need more than 65,536 vertices.</summary>
    public bool Build(Mesh shape, IReadOnlyList<Piece> pieces)
    {
        Positions.Clear(); Normals.Clear(); Uvs.Clear(); Indices.Clear(); cells.Clear(); keys.Clear(); onGrid.Clear();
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
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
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
