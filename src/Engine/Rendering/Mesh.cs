using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, one channel of texture coordinates, indices, and optionally how open
/// each vertex is to the sky around it (ambient occlusion).
/// The arrays are never changed in place: every setter stores a copy and bumps <see cref="Version"/>,
/// so clones can share arrays until one side changes them, and the renderer knows when to upload again.
/// Triangles are counter-clockwise seen from outside, in the engine's axes.
/// </summary>
[Asset("meshes")]
public sealed class Mesh
{
    Vector3[] vertices;
    Vector3[] normals;
    Vector2[] uv;
    int[] indices;
    float[] occlusion = Array.Empty<float>();
    Mesh? shapeSource;
    int uvFitVersion = -1, uvFitShapeVersion = -1;
    bool uvFits;
    Vector4 uvTransform;
    int boundsVersion = -1;
    Vector3 boundsCenter, boundsMin, boundsMax;
    float boundsRadius;

    public Mesh()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        indices = Array.Empty<int>();
    }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] indices)
    {
        Name = name;
        this.vertices = (Vector3[])vertices.Clone();
        this.normals = (Vector3[])normals.Clone();
        this.uv = (Vector2[])uv.Clone();
        this.indices = (int[])indices.Clone();
        Version = 1;
    }

    [NotConfigured] public string Name { get; set; } = "";

    /// <summary>Bumped by every change; the desktop re-uploads a mesh whose version moved.</summary>
    [NotConfigured] public int Version { get; private set; }

    /// <summary>Bumped by every change to any mesh, so a renderer can tell cheaply that none changed.</summary>
    public static int ChangeStamp => changeStamp;
    static int changeStamp;

    /// <summary>A copy of the positions; assign to change them.</summary>
    public Vector3[] Vertices { get => (Vector3[])vertices.Clone(); set { vertices = Copy(value); GeometryChanged(); } }

    public Vector3[] Normals { get => (Vector3[])normals.Clone(); set { normals = Copy(value); GeometryChanged(); } }

    /// <summary>A copy of the texture coordinates (first channel), (0,0) at the image's top left.</summary>
    public Vector2[] Uv { get => (Vector2[])uv.Clone(); set { uv = Copy(value); Version++; Interlocked.Increment(ref changeStamp); } }

    public int[] Indices { get => (int[])indices.Clone(); set { indices = Copy(value); GeometryChanged(); } }

    /// <summary>
    /// Per vertex, how much of the ambient light reaches it (1 open, lower in corners and creases); empty when the
    /// mesh has none, which draws as fully open.
    /// </summary>
    public float[] Occlusion { get => (float[])occlusion.Clone(); set { occlusion = Copy(value); GeometryChanged(); } }

    public int VertexCount => vertices.Length;
    public int IndexCount => indices.Length;

    // Views without copies, for the renderer.
    public ReadOnlySpan<Vector3> VertexData => vertices;
    public ReadOnlySpan<Vector3> NormalData => normals;
    public ReadOnlySpan<Vector2> UvData => uv;
    public ReadOnlySpan<int> IndexData => indices;
    public ReadOnlySpan<float> OcclusionData => occlusion;

    /// <summary>
    /// The mesh whose positions, normals and indices this one has unchanged (itself when it has its own).
    /// Meshes of one shape are drawn together, each with its texture coordinates as a scale and offset.
    /// </summary>
    public Mesh Shape => shapeSource ?? this;

    /// <summary>A copy that changes independently; it keeps sharing the shape until its geometry is changed.</summary>
    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name,
            vertices = vertices, normals = normals, uv = uv, indices = indices, occlusion = occlusion,
            shapeSource = Shape,
            Version = 1,
        };
        return m;
    }

    /// <summary>
    /// The texture coordinates as (scaleU, scaleV, offsetU, offsetV) of the shape's own coordinates, when they are
    /// one (a whole cube mapped to one palette texel is scale 0). False when no such mapping exists.
    /// </summary>
    public bool TryGetUvTransform(out Vector4 transform)
    {
        if (uvFitVersion != Version || uvFitShapeVersion != Shape.Version)
        {
            uvFits = FitUv(Shape.uv, uv, out uvTransform);
            uvFitVersion = Version;
            uvFitShapeVersion = Shape.Version;
        }
        transform = uvTransform;
        return uvFits;
    }

    /// <summary>Centre and radius of a sphere around all positions (local space).</summary>
    public (Vector3 Center, float Radius) Bounds
    {
        get
        {
            if (boundsVersion != Version)
            {
                boundsVersion = Version;
                if (vertices.Length == 0) { boundsCenter = boundsMin = boundsMax = default; boundsRadius = 0; }
                else
                {
                    var min = vertices[0]; var max = vertices[0];
                    foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                    boundsMin = min; boundsMax = max;
                    boundsCenter = (min + max) * 0.5f;
                    float r2 = 0;
                    foreach (var v in vertices) r2 = MathF.Max(r2, (v - boundsCenter).LengthSquared());
                    boundsRadius = MathF.Sqrt(r2);
                }
            }
            return (boundsCenter, boundsRadius);
        }
    }

    /// <summary>The smallest box along the mesh's own axes around all positions (local space).</summary>
    public (Vector3 Min, Vector3 Max) Box
    {
        get
        {
            _ = Bounds;
            return (boundsMin, boundsMax);
        }
    }

    void GeometryChanged()
    {
        Version++;
        Interlocked.Increment(ref changeStamp);
        if (shapeSource != null && !(ReferenceEquals(vertices, shapeSource.vertices) && ReferenceEquals(normals, shapeSource.normals)
            && ReferenceEquals(indices, shapeSource.indices) && ReferenceEquals(occlusion, shapeSource.occlusion)))
            shapeSource = null;
    }

    static T[] Copy<T>(T[]? a) => a == null ? Array.Empty<T>() : (T[])a.Clone();

    static bool FitUv(Vector2[] baseUv, Vector2[] uv, out Vector4 t)
    {
        t = new Vector4(1, 1, 0, 0);
        if (ReferenceEquals(baseUv, uv)) return true;
        if (baseUv.Length != uv.Length || uv.Length == 0) return uv.Length == 0 && baseUv.Length == 0;
        // Take the scale from the widest spread of the base coordinates on each axis, then check every vertex.
        int iu0 = 0, iu1 = 0, iv0 = 0, iv1 = 0;
        for (int i = 1; i < baseUv.Length; i++)
        {
            if (baseUv[i].X < baseUv[iu0].X) iu0 = i;
            if (baseUv[i].X > baseUv[iu1].X) iu1 = i;
            if (baseUv[i].Y < baseUv[iv0].Y) iv0 = i;
            if (baseUv[i].Y > baseUv[iv1].Y) iv1 = i;
        }
        float du = baseUv[iu1].X - baseUv[iu0].X, dv = baseUv[iv1].Y - baseUv[iv0].Y;
        float su = du > 1e-9f ? (uv[iu1].X - uv[iu0].X) / du : 0f;
        float sv = dv > 1e-9f ? (uv[iv1].Y - uv[iv0].Y) / dv : 0f;
        float ou = uv[iu0].X - su * baseUv[iu0].X;
        float ov = uv[iv0].Y - sv * baseUv[iv0].Y;
        for (int i = 0; i < uv.Length; i++)
        {
            if (MathF.Abs(baseUv[i].X * su + ou - uv[i].X) > 1e-5f) return false;
            if (MathF.Abs(baseUv[i].Y * sv + ov - uv[i].Y) > 1e-5f) return false;
        }
        t = new Vector4(su, sv, ou, ov);
        return true;
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? "Mesh" : Name;

    // ---- built-in shapes ----

    /// <summary>Unit cube centred on the origin; each face maps the whole texture.</summary>
    public static Mesh CreateCube()
    {
        var b = new Builder();
        Span<Vector3> ns = stackalloc Vector3[] { -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY };
        foreach (var n in ns)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? (n.Y > 0 ? Vector3.UnitZ : -Vector3.UnitZ) : Vector3.UnitY;
            b.Quad(n * 0.5f, Vector3.Cross(n, up) * 0.5f, up * 0.5f, n);
        }
        return b.Build("cube");
    }

    /// <summary>Unit quad in the x-y plane, facing −z (towards a camera that looks along +z).</summary>
    public static Mesh CreateQuad()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ);
        return b.Build("quad");
    }

    /// <summary>10 by 10 floor in the x-z plane facing up.</summary>
    public static Mesh CreatePlane()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitX * 5f, Vector3.UnitZ * 5f, Vector3.UnitY);
        return b.Build("plane");
    }

    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh CreateSphere(int rings = 12, int segments = 24)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon));
                b.Vertex(n * 0.5f, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        return b.Build("sphere");
    }

    /// <summary>Cylinder of diameter 1 and height 1 along y, with caps.</summary>
    public static Mesh CreateCylinder(int segments = 24)
    {
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2((float)s / segments, 0));
            b.Vertex(n * 0.5f - new Vector3(0, 0.5f, 0), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int t0 = 2 * s, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.Triangle(t0, b0, t1);
            b.Triangle(t1, b0, b1);
        }
        foreach (float side in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = b.Vertex(n * 0.5f, n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                b.Vertex(new Vector3(MathF.Sin(a) * 0.5f, side * 0.5f, MathF.Cos(a) * 0.5f), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        }
        return b.Build("cylinder");
    }

    /// <summary>The names of the meshes every runtime knows without content.</summary>
    public static readonly string[] BuiltinNames = { "cube", "sphere", "quad", "plane", "cylinder" };

    public static Mesh CreateBuiltin(string name) => name switch
    {
        "cube" => CreateCube(),
        "sphere" => CreateSphere(),
        "quad" => CreateQuad(),
        "plane" => CreatePlane(),
        "cylinder" => CreateCylinder(),
        _ => throw new ArgumentException($"no built-in mesh '{name}'; the built-ins are {string.Join(", ", BuiltinNames)}"),
    };

    sealed class Builder
    {
        readonly List<Vector3> p = new(), n = new();
        readonly List<Vector2> t = new();
        readonly List<int> i = new();

        public int Vertex(Vector3 pos, Vector3 normal, Vector2 uv)
        {
            p.Add(pos); n.Add(normal); t.Add(uv);
            return p.Count - 1;
        }

        /// <summary>Adds a triangle, turned so it is counter-clockwise seen from the side its normals point to.</summary>
        public void Triangle(int a, int b, int c)
        {
            // In the engine's left-handed axes a face that is counter-clockwise from outside has its
            // standard cross product pointing inwards.
            var cross = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var outward = n[a] + n[b] + n[c];
            if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
            i.Add(a); i.Add(b); i.Add(c);
        }

        /// <summary>A rectangle around <paramref name="centre"/>; <paramref name="u"/> and <paramref name="v"/> are half edges, v towards the image's top.</summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
        {
            int a = Vertex(centre - u - v, normal, new Vector2(0, 1));
            int b = Vertex(centre + u - v, normal, new Vector2(1, 1));
            int c = Vertex(centre + u + v, normal, new Vector2(1, 0));
            int d = Vertex(centre - u + v, normal, new Vector2(0, 0));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name) => new(name, p.ToArray(), n.ToArray(), t.ToArray(), i.ToArray());
    }
}
