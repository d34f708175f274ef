using System.Numerics;
using Cubeburst.Desktop.Rendering;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Desktop.Rendering;

/// <summary>Which voxel pieces are drawn as one block, and what the block's mesh holds.</summary>
public class PieceMergerTests
{
    static MergedPieceMesh.Piece Cell(int x, int y, int z, int texel = 1, float edge = 0.1f, Quaternion? rot = null) =>
        new(Vector3.Transform(new Vector3(x, y, z) * edge, rot ?? Quaternion.Identity), rot ?? Quaternion.Identity, new Vector3(edge),
            new Vector4(0, 0, VoxModelAsset.TexelUv(texel).X, 0.5f));

    static int Faces(MergedPieceMesh m) => m.Indices.Count / 6;

    [Theory]
    // A lone cube keeps its six faces.
    [InlineData("one", 6, 0)]
    // A 2x2x2 block of one colour: twenty-four faces hidden between neighbours, the rest six rectangles.
    [InlineData("block", 6, 24)]
    // Three in a row with a different middle: the long sides cannot join across the colours.
    [InlineData("striped row", 14, 4)]
    // Turned against each other, side by side pieces hide nothing.
    [InlineData("turned", 12, 0)]
    // A piece of another size stands apart from the grid.
    [InlineData("sizes", 12, 0)]
    public void ABlockLeavesOutTheFacesBetweenNeighboursAndJoinsFacesOfOneColour(string shape, int faces, int hidden)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var pieces = shape switch
        {
            "one" => new[] { Cell(0, 0, 0) },
            "block" => Enumerable.Range(0, 8).Select(i => Cell(i & 1, i >> 1 & 1, i >> 2, texel: 3)).ToArray(),
            "striped row" => new[] { Cell(0, 0, 0), Cell(1, 0, 0, texel: 2), Cell(2, 0, 0) },
            "turned" => new[] { Cell(0, 0, 0), Cell(1, 0, 0, rot: turn) with { Position = new Vector3(0.1f, 0, 0) } },
            _ => new[] { Cell(0, 0, 0), Cell(1, 0, 0, edge: 0.2f) with { Position = new Vector3(0.1f, 0, 0) } },
        };
        var m = new MergedPieceMesh();
        Assert.True(m.Build(Mesh.CreateCube(), pieces));
        Assert.Equal(faces, Faces(m));
        Assert.Equal(hidden, m.FacesLeftOut);
        Assert.Equal(m.Positions.Count, m.Normals.Count);
        // Every triangle winds counter-clockwise seen from outside (its plain cross product points inwards).
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), m.Normals[m.Indices[t]]) < 0, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void TheBlockCoversWhatThePiecesCover()
    {
        var m = new MergedPieceMesh();
        var pieces = new[] { Cell(0, 0, 0), Cell(1, 0, 0, texel: 2), Cell(2, 0, 0) };
        Assert.True(m.Build(Mesh.CreateCube(), pieces));
        var min = m.Positions.Aggregate(Vector3.Min); var max = m.Positions.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(new Vector3(-0.05f, -0.05f, -0.05f), min) < 1e-6f && Vector3.Distance(new Vector3(0.25f, 0.05f, 0.05f), max) < 1e-6f, $"{min} to {max}");
        // The middle piece's texel and only there.
        Assert.Contains(m.Uvs, uv => uv.X == VoxModelAsset.TexelUv(2).X);
    }

    /// <summary>A container of four pieces in a row under one palette material, in a live scene.</summary>
    static (Runtime rt, SceneObject container, MeshRenderer[] pieces) Row()
    {
        var rt = NewRuntime();
        var cube = rt.Assets.Get<Mesh>("cube")!;
        var mat = new Material { texture = "palette.png" };
        var container = new SceneObject("headVoxels");
        var pieces = new MeshRenderer[4];
        for (int i = 0; i < 4; i++)
        {
            var mesh = cube.Clone();
            mesh.Uv = Enumerable.Repeat(VoxModelAsset.TexelUv(5), mesh.VertexCount).ToArray();
            pieces[i] = new MeshRenderer { Mesh = mesh, SharedMaterial = mat, IsVoxelPiece = true };
            var o = Obj("voxel", pieces[i]);
            o.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            o.Transform.LocalScale = new Vector3(0.1f);
            o.Transform.SetParent(container.Transform, keepWorldPose: false);
        }
        rt.Load("Pieces", container, Obj("Detached"));
        return (rt, container, pieces);
    }

    /// <summary>
    /// Runs the merger over a frame of the world's renderers as the renderer does (every renderer, or only the pieces it
    /// asks for), and beside it a merger that looks at every renderer every frame, which must sort the pieces alike.
    /// How many pieces each block holds.
    /// </summary>
    static int[] Frame((PieceMerger merger, PieceMerger everyOne) m, Runtime rt)
    {
        var renderers = RenderWorld.Of(rt).Renderers;
        var version = RenderWorld.Of(rt).Version;
        float Flash(MeshRenderer r) => r.FlashAmountAt(rt.Time.Now);
        if (m.merger.BeginFrame(renderers, version, 1))
            for (int i = 0; i < renderers.Count; i++) { PieceState? none = null; m.merger.Track(renderers[i], i, ref none, Flash(renderers[i])); }
        else
            foreach (var p in m.merger.Polls.ToArray()) { PieceState? none = null; m.merger.Track(p.Renderer, p.Index, ref none, Flash(p.Renderer)); }
        m.merger.EndFrame(_ => (1, 0xFFFFFFFF));
        Assert.True(m.everyOne.BeginFrame(renderers.ToList(), version, 1));
        for (int i = 0; i < renderers.Count; i++) { PieceState? none = null; m.everyOne.Track(renderers[i], i, ref none, Flash(renderers[i])); }
        m.everyOne.EndFrame(_ => (1, 0xFFFFFFFF));
        var counts = Counts(m.merger);
        Assert.Equal(Counts(m.everyOne), counts);
        return counts;
    }

    static int[] Counts(PieceMerger merger) => merger.Groups.Where(g => g.Block != null).Select(g => g.Members.Count).ToArray();

    static (PieceMerger merger, PieceMerger everyOne) Mergers() => (new PieceMerger(null), new PieceMerger(null));

    static int[] Settle((PieceMerger merger, PieceMerger everyOne) merger, Runtime rt)
    {
        int[] last = Array.Empty<int>();
        for (int i = 0; i <= PieceMerger.SettleFrames; i++) last = Frame(merger, rt);
        return last;
    }

    [Fact]
    public void StillPiecesJoinTheirContainersBlockAndAPieceThatChangesIsDrawnByItself()
    {
        var (rt, container, pieces) = Row();
        var merger = Mergers();
        Assert.Empty(Frame(merger, rt)); // just seen: not yet still
        Assert.Equal(new[] { 4 }, Settle(merger, rt));

        // The container moving carries the block: nothing leaves it.
        container.Transform.LocalPosition = new Vector3(1, 2, 3);
        container.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        Assert.Equal(new[] { 4 }, Frame(merger, rt));

        // Scaling leaves at once; once it sits still again at its new size it comes back.
        pieces[0].Transform.LocalScale = new Vector3(0.05f);
        Assert.Equal(new[] { 3 }, Frame(merger, rt));
        Assert.Equal(new[] { 4 }, Settle(merger, rt));

        // Flashing leaves for as long as it flashes.
        pieces[1].Flash(0.5f, 0.5f);
        Assert.Equal(new[] { 3 }, Settle(merger, rt));
        for (int i = 0; i < 40; i++) rt.Step(1f / 60f);
        Assert.Equal(new[] { 4 }, Settle(merger, rt));

        // Its mesh recoloured in place leaves too, and comes back in the block's mesh with its new colour.
        var block = merger.merger.Groups[0].Block;
        pieces[1].Mesh!.Uv = Enumerable.Repeat(VoxModelAsset.TexelUv(9), 24).ToArray();
        Assert.Equal(new[] { 3 }, Frame(merger, rt));
        Assert.Equal(new[] { 4 }, Settle(merger, rt));
        Assert.NotSame(block, merger.merger.Groups[0].Block);

        // Another material: another block.
        pieces[2].SharedMaterial = new Material { texture = "other.png" };
        Assert.Equal(new[] { 3, 1 }, Settle(merger, rt).OrderDescending());

        // Detached under another parent with a rigid body of its own: never merged again, even lying still.
        var loose = pieces[3].SceneObject;
        loose.Transform.SetParent(rt.ActiveScene.Find("/Detached")!.Transform, keepWorldPose: true);
        loose.AddComponent<Rigidbody>().IsKinematic = true;
        Assert.Equal(new[] { 2, 1 }, Settle(merger, rt).OrderDescending());

        // Hidden pieces leave their block; a block without pieces is dropped.
        pieces[2].SceneObject.SetActive(false);
        Assert.Equal(new[] { 2 }, Frame(merger, rt));
    }

    [Fact]
    public void CopiesOfOnePartSittingAlikeShareOneMesh()
    {
        var (rt, container, _) = Row();
        var copy = rt.Instantiate(container);
        copy.Transform.LocalPosition = new Vector3(5, 0, 0);
        var merger = Mergers();
        Assert.Equal(new[] { 4, 4 }, Settle(merger, rt));
        Assert.Single(merger.merger.Blocks);
        Assert.Equal(2, merger.merger.Blocks[0].Users);

        // One copy losing a piece gets a mesh of its own.
        copy.Transform.GetChild(0).SceneObject.SetActive(false);
        Frame(merger, rt);
        Assert.Equal(2, merger.merger.Blocks.Count);
    }
}
