using System.Numerics;
using Raylib_cs;
using Mesh = Cubeburst.Engine.Rendering.Mesh;

namespace Cubeburst.Desktop.Rendering;

/// <summary>A mesh's vertex and index buffers on the GPU.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public uint PositionVbo, TexCoordVbo, NormalVbo, OcclusionVbo, IndexVbo;
    public int IndexCount, Version = -1;
    /// <summary>Some vertex is less than fully open (the mesh has occlusion of its own to show).</summary>
    public bool HasOcclusion;
    /// <summary>Bumped on every upload so batches know to rebind.</summary>
    public int Generation;
    /// <summary>
    /// A cube of six flat faces without occlusion, its +x, +y and +z faces in the first 18 indices: it can be drawn
    /// by those three alone, turned towards the eye (see <see cref="Batch.HalfCube"/>).
    /// </summary>
    public bool Cube;

    public void Upload(Mesh m)
    {
        var v = m.VertexData; var n = m.NormalData; var uv = m.UvData; var idx = m.IndexData;
        int count = v.Length;
        // Missing channels are filled so every shape has the same attributes.
        var normals = n.Length == count ? n.ToArray() : Enumerable.Repeat(Vector3.UnitY, count).ToArray();
        var uvs = uv.Length == count ? uv.ToArray() : new Vector2[count];
        var occ = m.OcclusionData.Length == count ? m.OcclusionData.ToArray() : Enumerable.Repeat(1f, count).ToArray();
        var indices = new ushort[idx.Length];
        for (int i = 0; i < idx.Length; i++) indices[i] = (ushort)Math.Clamp(idx[i], 0, count - 1);
        bool cube = MergedPieceMesh.IsCube(m);
        if (cube) FacesTowardsPlusFirst(indices, n);
        Upload(v, normals, uvs, occ, indices);
        Cube = cube && !HasOcclusion;
        Version = m.Version;
    }

    /// <summary>A cube's triangles reordered, those of its +x, +y and +z faces first, each keeping its corners' order.</summary>
    static void FacesTowardsPlusFirst(ushort[] indices, ReadOnlySpan<Vector3> normals)
    {
        var sorted = new ushort[indices.Length];
        int at = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int t = 0; t < indices.Length; t += 3)
            {
                var n = normals[indices[t]];
                bool plus = n.X + n.Y + n.Z > 0;
                if (plus != (pass == 0)) continue;
                sorted[at++] = indices[t]; sorted[at++] = indices[t + 1]; sorted[at++] = indices[t + 2];
            }
        sorted.CopyTo(indices, 0);
    }

    /// <summary>Uploads vertex channels of one length and indices into them, replacing what it held.</summary>
    public void Upload(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<float> occ, ReadOnlySpan<ushort> indices)
    {
        Dispose();
        int count = v.Length;
        HasOcclusion = false;
        foreach (var o in occ) if (o != 1f) { HasOcclusion = true; break; }
        // Buffers are made with a vertex array of their own bound; each batch binds them into its own.
        uint scratch = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(scratch);
        fixed (Vector3* pv = v) PositionVbo = Rlgl.LoadVertexBuffer(pv, count * 12, false);
        fixed (Vector2* pt = uvs) TexCoordVbo = Rlgl.LoadVertexBuffer(pt, count * 8, false);
        fixed (Vector3* pn = normals) NormalVbo = Rlgl.LoadVertexBuffer(pn, count * 12, false);
        fixed (float* po = occ) OcclusionVbo = Rlgl.LoadVertexBuffer(po, count * 4, false);
        fixed (ushort* pi = indices) IndexVbo = Rlgl.LoadVertexBufferElement(pi, indices.Length * 2, false);
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexArray(scratch);
        IndexCount = indices.Length;
        Cube = false;
        Generation++;
    }

    public void Dispose()
    {
        if (PositionVbo != 0) Rlgl.UnloadVertexBuffer(PositionVbo);
        if (TexCoordVbo != 0) Rlgl.UnloadVertexBuffer(TexCoordVbo);
        if (NormalVbo != 0) Rlgl.UnloadVertexBuffer(NormalVbo);
        if (OcclusionVbo != 0) Rlgl.UnloadVertexBuffer(OcclusionVbo);
        if (IndexVbo != 0) Rlgl.UnloadVertexBuffer(IndexVbo);
        PositionVbo = TexCoordVbo = NormalVbo = OcclusionVbo = IndexVbo = 0;
        IndexCount = 0;
    }
}
