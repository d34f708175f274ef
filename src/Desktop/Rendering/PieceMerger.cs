using System.Numerics;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Material = Cubeburst.Engine.Rendering.Material;
using Mesh = Cubeburst.Engine.Rendering.Mesh;
using Transform = Cubeburst.Engine.Core.Transform;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Sorts voxel pieces into blocks that move together: a piece that has sat still under its container for a few
/// frames, opaque, unflashed, without a rigid body of its own, on a palette cube, joins the block of its container
/// and material; it leaves as soon as it moves, scales, changes parent (detaches), mesh or material, or flashes,
/// and is then drawn by itself. A block is rebuilt only when a piece joins or leaves.
/// </summary>
internal sealed class PieceMerger : IDisposable
{
    /// <summary>Frames a piece must sit still before it joins: pieces that are growing or flying stay apart.</summary>
    public const int SettleFrames = 3;

    readonly Dictionary<MeshRenderer, PieceState> states = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Transform, Material), PieceGroup> groupIndex = new();
    readonly List<PieceGroup> groups = new();
    readonly Dictionary<Mesh, (int Version, bool Cube)> shapes = new(ReferenceEqualityComparer.Instance);
    readonly MergedPieceMesh builder = new();
    readonly List<MergedPieceMesh.Piece> pieces = new();
    readonly List<PieceState> sweep = new();
    readonly List<PieceBlock> blocks = new();
    static readonly Comparison<MergedPieceMesh.Piece> ByPlace = (a, b) =>
    {
        int c = a.Position.X.CompareTo(b.Position.X);
        if (c == 0) c = a.Position.Y.CompareTo(b.Position.Y);
        if (c == 0) c = a.Position.Z.CompareTo(b.Position.Z);
        if (c == 0) c = a.UvTransform.Z.CompareTo(b.UvTransform.Z);
        if (c == 0) c = a.UvTransform.W.CompareTo(b.UvTransform.W);
        return c;
    };
    int frame, seen;
    // What the last frame saw, to tell whether this one must look at every renderer.
    IReadOnlyList<MeshRenderer>? lastRenderers;
    int lastWorldVersion, lastMeshStamp;
    float lastFlashScale;
    bool fresh = true, full;
    /// <summary>Voxel pieces drawn apart, looked at every frame until they join a block.</summary>
    List<PieceState> loose = new(), nextLoose = new();
    readonly List<PieceState> polls = new(), tracked = new(), left = new();
    readonly Action<PieceBlock, MergedPieceMesh>? upload;

    /// <param name="upload">Sends a new block's mesh to the GPU; without it the blocks are only worked out.</param>
    public PieceMerger(Action<PieceBlock, MergedPieceMesh>? upload) => this.upload = upload;

    public IReadOnlyList<PieceGroup> Groups => groups;
    public IReadOnlyList<PieceBlock> Blocks => blocks;

    /// <summary>
    /// Starts a frame: blocks whose container took an uneven scale or whose material changed break up. True when
    /// every renderer must be tracked this frame: the first, or once a renderer came, went or changed what it draws,
    /// a mesh changed or the flash strength did. Otherwise only the pieces in <see cref="Polls"/> are: those drawn
    /// apart and those of containers some child of which moved; the rest stay in their blocks as they are.
    /// </summary>
    public bool BeginFrame(IReadOnlyList<MeshRenderer> renderers, int worldVersion, float flashScale)
    {
        frame++;
        seen = 0;
        full = fresh || !ReferenceEquals(renderers, lastRenderers) || worldVersion != lastWorldVersion
            || Mesh.ChangeStamp != lastMeshStamp || flashScale != lastFlashScale;
        fresh = false;
        lastRenderers = renderers; lastWorldVersion = worldVersion; lastMeshStamp = Mesh.ChangeStamp; lastFlashScale = flashScale;
        polls.Clear();
        tracked.Clear();
        left.Clear();
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            g.SeenCount = 0;
            if (g.Members.Count == 0) continue;
            if (g.MaterialChanged() || !EvenScale(g.Parent))
            {
                for (int k = 0; k < g.Members.Count; k++)
                {
                    var p = g.Members[k];
                    p.Group = null; p.StillFrames = 0;
                    if (!full) polls.Add(p);
                }
                g.Members.Clear();
                g.Dirty = true;
            }
        }
        if (full) return true;
        for (int i = 0; i < loose.Count; i++) polls.Add(loose[i]);
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Members.Count == 0) continue;
            if (g.Parent.ChildrenVersion != g.ChildrenVersion) polls.AddRange(g.Members);
            else g.SeenCount = g.Members.Count;
        }
        return false;
    }

    /// <summary>The pieces to track this frame when not every renderer is.</summary>
    public IReadOnlyList<PieceState> Polls => polls;

    /// <summary>Whether the piece is drawn in its block this frame (else the caller draws it by itself).</summary>
    /// <param name="index">The renderer's place in the render world's list.</param>
    public bool Track(MeshRenderer r, int index, ref PieceState? cached, float flash)
    {
        var p = cached;
        if (p == null || !ReferenceEquals(p.Renderer, r))
        {
            if (!states.TryGetValue(r, out p)) { p = new PieceState { Renderer = r }; states[r] = p; }
            cached = p;
        }
        p.Index = index;
        tracked.Add(p);
        p.SeenFrame = frame;
        seen++;
        var t = r.Transform; var parent = t.Parent; var mesh = r.Mesh; var mat = r.SharedMaterial;
        int meshVersion = mesh?.Version ?? 0, shapeVersion = mesh?.Shape.Version ?? 0;
        if (p.LocalVersion != t.LocalVersion || !ReferenceEquals(p.Parent, parent) || !ReferenceEquals(p.Mesh, mesh) || !ReferenceEquals(p.Material, mat)
            || p.MeshVersion != meshVersion || p.ShapeVersion != shapeVersion)
        {
            p.LocalVersion = t.LocalVersion; p.Parent = parent; p.Mesh = mesh; p.Material = mat;
            p.MeshVersion = meshVersion; p.ShapeVersion = shapeVersion;
            p.StillFrames = 0;
        }
        else if (p.StillFrames < SettleFrames) p.StillFrames++;
        bool want = p.StillFrames >= SettleFrames && flash == 0 && parent != null && mat != null && mesh != null && !mat.transparent;
        if (p.Group != null)
        {
            if (want && ReferenceEquals(p.Group.Parent, parent) && ReferenceEquals(p.Group.Material, mat)) { p.Group.SeenCount++; return true; }
            p.Group.Remove(p);
            return false;
        }
        if (!want || !Mergeable(p, mesh!)) return false;
        var key = (parent!, mat!);
        if (!groupIndex.TryGetValue(key, out var g))
        {
            if (!EvenScale(parent!)) return false;
            g = new PieceGroup(parent!, mat!);
            groupIndex[key] = g;
            groups.Add(g);
        }
        if (g.TooBig) return false;
        g.Add(p);
        g.SeenCount++;
        return true;
    }

    bool Mergeable(PieceState p, Mesh mesh)
    {
        if (!mesh.TryGetUvTransform(out _)) return false;
        var shape = mesh.Shape;
        if (!shapes.TryGetValue(shape, out var s) || s.Version != shape.Version)
            shapes[shape] = s = (shape.Version, MergedPieceMesh.IsCube(shape));
        if (!s.Cube) return false;
        if (p.LooseVersion == p.LocalVersion) return false;
        // One with a rigid body of its own moves by itself, even when it happens to rest.
        if (p.Renderer.SceneObject.GetComponent<Rigidbody>() != null) { p.LooseVersion = p.LocalVersion; return false; }
        return true;
    }

    static bool EvenScale(Transform t)
    {
        var s = t.LossyScale;
        float tol = 1e-5f * MathF.Max(MathF.Abs(s.X), 1e-12f);
        return MathF.Abs(s.Y - s.X) <= tol && MathF.Abs(s.Z - s.X) <= tol;
    }

    /// <summary>
    /// Ends the frame's tracking: drops pieces no longer drawn at all, rebuilds changed blocks and frees empty ones.
    /// True when some block's mesh changed.
    /// </summary>
    public bool EndFrame(Func<Material, (uint Texture, uint Color)> look)
    {
        bool changed = false;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.SeenCount != g.Members.Count)
            {
                for (int k = g.Members.Count - 1; k >= 0; k--)
                    if (g.Members[k].SeenFrame != frame) { g.Members[k].Group = null; g.Members.RemoveAt(k); g.Dirty = true; }
            }
            if (g.Members.Count == 0 && !g.TooBig)
            {
                groupIndex.Remove((g.Parent, g.Material));
                groups.RemoveAt(i--);
                Release(g);
                changed = true;
                continue;
            }
            if (g.Dirty) { Rebuild(g, look); changed = true; }
            g.ChildrenVersion = g.Parent.ChildrenVersion;
        }
        // The pieces drawn apart after this frame: of those looked at, and those that left a block as it was rebuilt.
        nextLoose.Clear();
        for (int i = 0; i < tracked.Count; i++) Loose(tracked[i]);
        for (int i = 0; i < left.Count; i++) Loose(left[i]);
        (loose, nextLoose) = (nextLoose, loose);
        nextLoose.Clear();
        tracked.Clear(); left.Clear(); polls.Clear();
        // Pieces gone from the world leave their memory behind; clear it now and then.
        if (full && states.Count > 2 * seen + 1024)
        {
            sweep.Clear();
            foreach (var kv in states) if (kv.Value.SeenFrame != frame) sweep.Add(kv.Value);
            foreach (var p in sweep) states.Remove(p.Renderer);
            sweep.Clear();
        }
        return changed;
    }

    void Loose(PieceState p)
    {
        if (p.Group != null || p.LooseFrame == frame || !p.Renderer.IsVoxelPiece) return;
        p.LooseFrame = frame;
        nextLoose.Add(p);
    }

    void Release(PieceGroup g)
    {
        var b = g.Block;
        if (b == null) return;
        g.Block = null;
        b.Dirty = true;
        if (--b.Users > 0) return;
        blocks.Remove(b);
        b.Dispose();
    }

    void Rebuild(PieceGroup g, Func<Material, (uint Texture, uint Color)> look)
    {
        g.Dirty = false;
        g.TransformVersion = int.MinValue;
        Release(g);
        pieces.Clear();
        Mesh? shape = null;
        for (int i = 0; i < g.Members.Count; i++)
        {
            var r = g.Members[i].Renderer;
            var t = r.Transform;
            r.Mesh!.TryGetUvTransform(out var uv);
            shape ??= r.Mesh.Shape;
            if (!ReferenceEquals(r.Mesh.Shape, shape)) { uv = new Vector4(float.NaN); }
            pieces.Add(new MergedPieceMesh.Piece(t.LocalPosition, t.LocalRotation, t.LocalScale, uv));
        }
        // Pieces of another cube shape than the first are left to draw apart.
        for (int i = pieces.Count - 1; i >= 0; i--)
            if (float.IsNaN(pieces[i].UvTransform.X)) { pieces.RemoveAt(i); var p = g.Members[i]; p.Group = null; p.StillFrames = 0; g.Members.RemoveAt(i); left.Add(p); }
        g.Remember();
        if (pieces.Count == 0) return;
        // Copies of one model part, sitting alike, share one mesh drawn instanced.
        pieces.Sort(ByPlace);
        var (tex, color) = look(g.Material);
        bool emissive = g.Material.emissive;
        var hash = new HashCode();
        hash.Add(tex); hash.Add(color); hash.Add(emissive); hash.Add(shape);
        foreach (var p in pieces) hash.Add(p);
        int h = hash.ToHashCode();
        foreach (var b in blocks)
        {
            if (b.Hash != h || b.TextureId != tex || b.Color != color || b.Emissive != emissive || b.Pieces.Count != pieces.Count) continue;
            bool same = true;
            for (int i = 0; i < pieces.Count && same; i++) same = b.Pieces[i] == pieces[i];
            if (!same) continue;
            g.Block = b; b.Users++; b.Dirty = true;
            return;
        }
        if (!builder.Build(shape!, pieces))
        {
            g.TooBig = true;
            foreach (var p in g.Members) { p.Group = null; p.StillFrames = 0; left.Add(p); }
            g.Members.Clear();
            return;
        }
        var block = new PieceBlock { Hash = h, Users = 1, LocalCentre = builder.Centre, LocalRadius = builder.Radius, TextureId = tex, Color = color, Emissive = emissive };
        block.Pieces.AddRange(pieces);
        upload?.Invoke(block, builder);
        blocks.Add(block);
        g.Block = block;
    }

    public void Dispose()
    {
        foreach (var b in blocks) b.Dispose();
        blocks.Clear();
        foreach (var g in groups) g.Block = null;
        groups.Clear();
        groupIndex.Clear();
        states.Clear();
        loose.Clear(); nextLoose.Clear(); polls.Clear(); tracked.Clear(); left.Clear();
        lastRenderers = null;
        fresh = true;
    }
}
