/*
 * Checks the limits on voxel pieces per model and per scene, and the scenery option that draws a
 * model as mesh blocks instead of pieces. Box and Checkerboard produce model files of known size,
 * and Holders writes a scene with any number of objects sharing one voxels block. Each test puts
 * these in a temporary ContentFolder, makes a Runtime from it and builds the scene, which is where
 * the limits and mistakes are reported. Area compares the surface of the blocks with that of the
 * whole mesh.
 */
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>How many pieces a model and a scene may make, and big models drawn as scenery instead.</summary>
public class VoxelPieceBudgetTests
{
    /// <summary>A solid box of cells, all of colour 1, in the file's axes.</summary>
    static byte[] Box(int x, int y, int z)
    {
        var cells = new List<VoxVoxel>();
        for (int k = 0; k < z; k++) for (int j = 0; j < y; j++) for (int i = 0; i < x; i++) cells.Add(new VoxVoxel((byte)i, (byte)j, (byte)k, 1));
        return new VoxModel(x, y, z, cells.ToArray(), VoxDefaultPalette.Colours()).Write();
    }

    /// <summary>Every other cell of an edge³ box filled: no two touch, so every cell shows six faces.</summary>
    static byte[] Checkerboard(int edge)
    {
        var cells = new List<VoxVoxel>();
        // Cells are kept when i + j + k is even. A step along one axis changes the sum by 1, so a
        // neighbour sharing a face is always left out.
        for (int k = 0; k < edge; k++) for (int j = 0; j < edge; j++) for (int i = 0; i < edge; i++)
            if ((i + j + k) % 2 == 0) cells.Add(new VoxVoxel((byte)i, (byte)j, (byte)k, (byte)(1 + (i + k) % 7)));
        return new VoxModel(edge, edge, edge, cells.ToArray(), VoxDefaultPalette.Colours()).Write();
    }

    /// <summary>
    /// Names the objects H0, H1 and so on, so an expected path such as /H9 points to the tenth. The
    /// block is inserted as it stands, which lets a test pass a faulty one.
    /// </summary>
    static string Holders(int count, string block) =>
        "{ \"objects\": [ " + string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"H{i}\", \"voxels\": {block} }}")) + " ] }";

    [Theory]
    // 13³ = 2197 voxels, one model past its 2048.
    [InlineData(1, "Big", "/H0", "models/Big.vox: 2197 voxels would make 2197 pieces; one model may make at most 2048")]
    // 12³ = 1728 a model; the tenth brings the scene to 17280, past its 16384.
    [InlineData(10, "Fits", "/H9", "models/Fits.vox: its 1728 pieces bring this scene's voxel pieces to 17280; a scene may have at most 16384")]
    public void Pieces_past_the_budget_stop_the_load_naming_the_file_the_count_and_the_limit(int holders, string model, string at, string problem)
    {
        using var folder = new ContentFolder().Model("Big", Box(13, 13, 13)).Model("Fits", Box(12, 12, 12))
            .Scene("Bad", Holders(holders, $"{{ \"model\": \"{model}\" }}"));
        var rt = folder.Runtime();
        var ex = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Bad"));
        // The path names the object that crosses the limit: nine models make 15552 pieces and
        // still fit, so the tenth, H9, gets the blame.
        Assert.Equal(("scenes/Bad.json", at, "voxels.model"), (ex.File, ex.ObjectPath, ex.Field));
        Assert.StartsWith(problem, ex.Problem);
        // The message must also offer the way out, which is to load the model as scenery.
        Assert.Contains("\"scenery\": true", ex.Problem);
    }

    [Fact]
    public void Nine_models_within_the_budget_load()
    {
        using var folder = new ContentFolder().Model("Fits", Box(12, 12, 12)).Scene("Ok", Holders(9, "{ \"model\": \"Fits\" }"));
        var rt = folder.Runtime();
        var scene = rt.SceneSource!.Build(rt, "Ok");
        // Each voxel becomes one direct child of its holder, giving 9 x 1728 = 15552, below the
        // limit of 16384.
        Assert.Equal(9 * 1728, scene.Roots.Sum(r => r.Transform.ChildCount));
    }

    [Fact]
    public void A_big_model_as_scenery_is_its_solid_surface_in_blocks_that_each_draw_with_no_pieces()
    {
        // 40³ every other cell: 32,000 voxels, 768,000 vertices in one mesh, far past what one mesh may hold.
        using var folder = new ContentFolder().Model("Castle", Checkerboard(40))
            .Scene("Scenery", """{ "objects": [ { "name": "Castle", "position": [3, 0, 0], "voxels": { "model": "Castle", "size": 0.25, "scenery": true, "piece": { "layer": "Voxel" } } } ] }""");
        var rt = folder.Runtime();
        var scene = rt.SceneSource!.Build(rt, "Scenery");
        var castle = scene.Find("/Castle")!;
        var blocks = castle.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var asset = VoxAssetNames.Model(rt, "Castle");
        var whole = asset.Solid(null);

        // Guards the test itself: if the whole surface fitted one mesh, the model would not need
        // splitting.
        Assert.True(whole.VertexCount > VoxModelAsset.MaxMeshVertices);
        Assert.True(blocks.Count > 1);
        Assert.All(blocks, b =>
        {
            Assert.True(b.Mesh!.VertexCount <= VoxModelAsset.MaxMeshVertices);
            Assert.False(b.IsVoxelPiece);
            // Same compares references, so the blocks must share the model's material and not
            // carry copies.
            Assert.Same(asset.Material, b.SharedMaterial);
            Assert.Equal("block", b.SceneObject.Name);
            Assert.Equal("Voxel", rt.Settings.LayerName(b.SceneObject.Layer));
            // The voxel size is applied as the block's scale, so the mesh data stays in units of
            // one cell and the areas compared below need no correction.
            Assert.Equal(new Vector3(0.25f), b.SceneObject.Transform.LocalScale);
            // The renderer is the only component allowed on a block.
            Assert.Single(b.SceneObject.Components);
        });
        // Together the blocks cover the model's surface, no more (no walls where they meet) and no less.
        Assert.Equal(Area(whole), blocks.Sum(b => Area(b.Mesh!)), 3);
    }

    [Fact]
    public void A_model_that_fits_one_mesh_is_one_block_sharing_its_solid_mesh()
    {
        // At 2197 voxels this model is over the piece limit, so loading it also shows that scenery
        // is not counted against that limit.
        using var folder = new ContentFolder().Model("Big", Box(13, 13, 13))
            .Scene("Scenery", """{ "objects": [ { "name": "Hall", "voxels": { "model": "Big", "scenery": true } } ] }""");
        var rt = folder.Runtime();
        var hall = rt.SceneSource!.Build(rt, "Scenery").Find("/Hall")!;
        var block = Assert.Single(hall.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        // The block has to use the very mesh that Solid returns, not an equal copy.
        Assert.Same(VoxAssetNames.Model(rt, "Big").Solid(null), block.Mesh);
    }

    [Theory]
    [InlineData("""{ "model": "Big", "scenery": 1 }""", "voxels.scenery", "expected true")]
    [InlineData("""{ "model": "Big", "scenery": true, "regions": { } }""", "voxels.regions", "scenery makes no pieces")]
    [InlineData("""{ "model": "Big", "scenery": true, "sampleName": "s" }""", "voxels.sampleName", "scenery makes no pieces")]
    [InlineData("""{ "model": "Big", "scenry": true }""", "voxels.scenry", "did you mean 'scenery'?")]
    public void Scenery_mistakes_are_named(string block, string field, string problem)
    {
        // Eight voxels are far below the budget, so the only thing wrong is the block under test.
        using var folder = new ContentFolder().Model("Big", Box(2, 2, 2)).Scene("Bad", Holders(1, block));
        var rt = folder.Runtime();
        var ex = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Bad"));
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Problem);
    }

    static double Area(Mesh m)
    {
        var v = m.VertexData; var ix = m.IndexData;
        double a = 0;
        // Half the length of the cross product of two edges is a triangle's area, whichever way it
        // is wound. A cell's face of 1 x 1 is two triangles of 0.5 each.
        for (int i = 0; i < ix.Length; i += 3) a += Vector3.Cross(v[ix[i + 1]] - v[ix[i]], v[ix[i + 2]] - v[ix[i]]).Length() / 2;
        return a;
    }
}
