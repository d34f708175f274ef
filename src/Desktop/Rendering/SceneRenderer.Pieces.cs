using System.Numerics;
using System.Runtime.InteropServices;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Desktop.Rendering;

// Still voxel pieces drawn as merged blocks, and the pieces that leave and rejoin them.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Sorts the voxel pieces into blocks and apart, takes the ones now in a block out of their batches, and places the
    /// blocks at their containers' poses. True when anything a shadow shows of them changed.
    /// </summary>
    bool TrackPieces(RenderWorld world, IReadOnlyList<MeshRenderer> renderers, int n)
    {
        bool changed = false;
        if (merging != MergePieces)
        {
            merging = MergePieces;
            for (int i = 0; i < n; i++) if (cache[i].Merged) { cache[i].Merged = false; cache[i].Renderer = null; }
            merger.Dispose();
            changed = true;
        }
        PiecesMerged = 0; PieceBlocks = 0;
        if (!merging) return changed;
        if (merger.BeginFrame(renderers, world.Version, flashScale))
        {
            for (int i = 0; i < n; i++) TrackPiece(renderers[i], i);
        }
        else
        {
            // Nothing came, went or changed its look: only the pieces drawn apart and those next to one that moved.
            var polls = merger.Polls;
            for (int k = 0; k < polls.Count; k++) TrackPiece(polls[k].Renderer, polls[k].Index);
        }
        changed |= merger.EndFrame(pieceLook);
        var groups = merger.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var b = g.Block;
            if (b == null || g.Members.Count == 0) { g.Visible = false; continue; }
            var t = g.Parent;
            if (t.Version != g.TransformVersion)
            {
                g.TransformVersion = t.Version;
                var m = t.LocalToWorld;
                var row0 = new Vector3(m.M11, m.M12, m.M13); var row1 = new Vector3(m.M21, m.M22, m.M23); var row2 = new Vector3(m.M31, m.M32, m.M33);
                var pos = new Vector3(m.M41, m.M42, m.M43);
                g.Centre = b.LocalCentre.X * row0 + b.LocalCentre.Y * row1 + b.LocalCentre.Z * row2 + pos;
                g.Radius = b.LocalRadius * MathF.Sqrt(MathF.Max(row0.LengthSquared(), MathF.Max(row1.LengthSquared(), row2.LengthSquared())));
                g.Data.SetTransform(row0, row1, row2, pos);
                g.Data.Color = b.Color;
                g.Data.UvTransform = new Vector4(1, 1, 0, 0);
                g.Data.Flash = 0;
                b.Dirty = true;
            }
            bool inView = frustum.Visible(g.Centre, g.Radius), inShadow = shadowsOn && shadowFrustum.Visible(g.Centre, g.Radius);
            bool visible = inView || inShadow;
            int part = !inView ? Batch.InShadow : inShadow ? Batch.InBoth : Batch.InView;
            if (visible != g.Visible || part != g.Part) { g.Visible = visible; g.Part = part; b.Dirty = true; }
            if (visible) { PiecesMerged += g.Members.Count; PieceBlocks++; }
        }
        // Blocks whose groups moved, came, went or turned in or out of view gather their instances anew.
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var batch = blocks[i].Batch!;
            batch.DepthSum = 0; batch.DepthCount = 0;
            if (blocks[i].Dirty) { batch.Count = 0; changed = true; }
        }
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.Visible) continue;
            var batch = g.Block!.Batch!;
            if (g.Block.Dirty) batch.Append(0, 0, 0, g.Part) = g.Data;
            if (g.Part != Batch.InShadow) { batch.DepthSum += Vector3.Dot(g.Centre - camPos, camFwd) + g.Radius; batch.DepthCount++; }
        }
        return changed;
    }

    /// <summary>Whether a renderer is drawn in its block this frame: one that just went in leaves its batch, one that came out is refreshed as a renderer of its own.</summary>
    void TrackPiece(MeshRenderer r, int i)
    {
        ref var e = ref cache[i];
        bool inBlock = r.IsVoxelPiece && merger.Track(r, i, ref e.Piece, r.FlashAmountAt(flashNow) * flashScale);
        if (inBlock && !e.Merged)
        {
            e.Batch?.MarkDirty();
            e.Batch = null;
            e.Renderer = null;
            e.Merged = true;
        }
        else if (!inBlock && e.Merged)
        {
            e.Merged = false;
            e.Renderer = null;
        }
    }

    void UploadBlock(PieceBlock block, MergedPieceMesh mesh)
    {
        ones.Clear();
        for (int i = 0; i < mesh.Positions.Count; i++) ones.Add(1f);
        block.Gpu.Upload(CollectionsMarshal.AsSpan(mesh.Positions), CollectionsMarshal.AsSpan(mesh.Normals), CollectionsMarshal.AsSpan(mesh.Uvs),
            CollectionsMarshal.AsSpan(ones), CollectionsMarshal.AsSpan(mesh.Indices));
        block.Batch = new Batch(block.Gpu, block.TextureId, false, block.Emissive, perFrame: false, block.Color);
    }
}
