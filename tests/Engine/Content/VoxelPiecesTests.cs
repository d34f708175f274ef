/*
 * Covers the path from a voxel model to scene objects and meshes. Each test puts models, and where
 * needed prefabs and scenes, in a temporary content folder, starts a runtime on it, then builds a
 * scene or asks the assets for a mesh by name. The mesh name chooses the form: "Tiny.vox" is the
 * whole solid, "Tiny.vox#top" one region of it, and "Tiny.vox@3" a cube in one palette colour. The
 * expected numbers follow from the five fixture cells listed at the top of the class, so a change
 * to that fixture breaks the counts, positions and colours here.
 */
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Tests.Engine.Content;

public class VoxelPiecesTests
{
    // In the engine's axes the fixture is 3 wide, 4 tall, 2 deep; its cells, bottom up:
    // (0,0,0) index 1, (2,0,0) index 2, (1,0,1) index 3, (2,2,1) index 255, (0,3,1) index 1.
    const string Regions = """{ "regions": { "top": { "min": [0, 2, 0], "max": [2, 3, 1] } } }""";

    /// <summary>
    /// The region entry sends cells to another object by a path relative to Voxels, and cells
    /// outside the region stay under Voxels. Top is moved and turned on purpose, because a piece
    /// wrongly placed in Top's own space would then miss its expected position.
    /// </summary>
    const string Thing = """
        {
          "name": "Thing",
          "components": [ { "type": "PieceCounter" } ],
          "children": [
            { "name": "Voxels",
              "voxels": {
                "model": "Tiny", "size": 0.5,
                "piece": { "layer": "Voxel", "components": [ { "type": "Journal", "key": "piece" }, { "type": "BoxCollider", "isTrigger": true } ] },
                "regions": { "top": "../Top" }
              } },
            { "name": "Top", "position": [0, 1, 0], "rotation": [0, 90, 0] }
          ]
        }
        """;

    /// <summary>
    /// The region's max is inclusive: cell (2,2,1) has x equal to the max of 2 and still belongs to
    /// top. The scene holds one plain Thing and one with overrides, whose keys are an object path
    /// with an optional component type after a colon.
    /// </summary>
    static ContentFolder Folder() => new ContentFolder()
        .File("models/Tiny.json", Regions)
        .Prefab("Thing", Thing)
        .Scene("Level", """
            { "objects": [
              { "prefab": "Thing", "position": [10, 0, 0] },
              { "prefab": "Thing", "name": "Changed",
                "overrides": { "Voxels/voxel:BoxCollider": { "isTrigger": false }, "Top/top": { "active": false } } },
              { "name": "Solid", "components": [ { "type": "MeshRenderer", "mesh": "Tiny.vox#top", "sharedMaterial": "Tiny.vox" } ] }
            ] }
            """)
        .Model("Tiny", VoxModelTests.Fixture);

    /// <summary>
    /// Compares the pieces of the unmodified Thing with a table worked out by hand from the fixture
    /// cells.
    /// </summary>
    [Fact]
    public void Pieces_are_made_at_load_with_names_parents_poses_and_colours()
    {
        using var folder = Folder();
        var rt = folder.Runtime();
        rt.SetScene(rt.SceneSource!.Build(rt, "Level"));
        var thing = rt.Find("/Thing")!;
        var voxels = thing.FindChild("Voxels")!.Transform;
        var top = thing.FindChild("Top")!.Transform;
        var cube = rt.Assets.Get<Mesh>("cube")!;
        var palette = rt.Assets.Get<Material>("Tiny.vox")!;

        // Children come in the fixture's bottom-up cell order, which the indexes in the table
        // below rely on.
        Assert.Equal(new[] { "voxel", "voxel", "voxel" }, voxels.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new[] { "top", "top" }, top.Children.Select(c => c.SceneObject.Name));
        // The owner's creation hook already sees every piece.
        Assert.Equal(5, thing.GetComponent<PieceCounter>()!.seenOnCreate);

        // Local is the cell's centre in cell units, measured from the bottom centre of the 3 by 4
        // by 2 box: x - 1.5 + 0.5, y + 0.5, z - 1 + 0.5. Cell (2,2,1) therefore gives (1, 2.5,
        // 0.5).
        var expected = new (Transform Parent, int Index, Vector3 Local, int Colour)[]
        {
            (voxels, 0, new(-1, 0.5f, -0.5f), 1), (voxels, 1, new(1, 0.5f, -0.5f), 2), (voxels, 2, new(0, 0.5f, 0.5f), 3),
            (top, 0, new(1, 2.5f, 0.5f), 255), (top, 1, new(-1, 3.5f, 0.5f), 1),
        };
        // The expected position goes through the Voxels transform even for pieces under Top, after
        // scaling by the configured size of 0.5. For cell (2,2,1) that is (0.5, 1.25, 0.25) from
        // Voxels, or (10.5, 1.25, 0.25) in the world.
        foreach (var (parent, index, local, colour) in expected)
        {
            var piece = parent.GetChild(index);
            // Pieces sent to another container keep the place they have in the model.
            Assert.True(Vector3.Distance(voxels.TransformPoint(local * 0.5f), piece.Position) < 1e-5f, $"{piece.SceneObject.Path} at {piece.Position}");
            Assert.True(Vector3.Distance(new Vector3(0.5f), piece.LossyScale) < 1e-5f);
            Assert.Equal(rt.LayerIndex("Voxel"), piece.SceneObject.Layer);
            var comps = piece.SceneObject.Components;
            // The renderer comes first and the configured components follow in written order. The
            // casts by index around this check depend on that.
            Assert.Equal(new[] { typeof(MeshRenderer), typeof(Journal), typeof(BoxCollider) }, comps.Select(c => c.GetType()));
            Assert.Equal("piece", ((Journal)comps[1]).key);
            Assert.True(((BoxCollider)comps[2]).IsTrigger);
            var r = (MeshRenderer)comps[0];
            Assert.Same(palette, r.SharedMaterial);
            // The renderer's mesh is a coloured variant, but its Shape is the very instance of the
            // plain cube, so the geometry is shared between colours.
            Assert.Same(cube, r.Mesh!.Shape);
            // All corners point at one texel, which gives the whole cube a flat colour.
            Assert.All(r.Mesh.Uv, uv => Assert.Equal(VoxModelAsset.TexelUv(colour), uv));
            Assert.True(r.Mesh.TryGetUvTransform(out var t));
            // Since all the coordinates are equal, the transform has zero scale in its first two
            // numbers and the texel's position in the last two.
            Assert.Equal(new Vector4(0, 0, VoxModelAsset.TexelUv(colour).X, 0.5f), t);
        }
        // One cube mesh per palette index, shared by every piece of that colour.
        Assert.Same(voxels.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Mesh, top.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        // The solid model wears the same palette material.
        var solid = rt.Find("/Solid")!.GetComponent<MeshRenderer>()!;
        // The scene names this material as text, yet must get the same instance that the pieces
        // received, not an equal copy.
        Assert.Same(palette, solid.SharedMaterial);
        Assert.Equal("Tiny.vox#top", solid.Mesh!.Name);
    }

    /// <summary>
    /// Once built, pieces must behave as ordinary named children, both for scene overrides and for
    /// cloning.
    /// </summary>
    [Fact]
    public void Overrides_and_clones_treat_pieces_like_authored_objects()
    {
        using var folder = Folder();
        var rt = folder.Runtime();
        rt.SetScene(rt.SceneSource!.Build(rt, "Level"));
        var changed = rt.Find("/Changed")!;
        var colliders = changed.FindChild("Voxels")!.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        // All three pieces are called "voxel", so the override path matches several objects. Only
        // the first takes the change, and the others keep the prefab's true.
        Assert.Equal(new[] { false, true, true }, colliders.Select(c => c.IsTrigger));
        // A path without a component type reaches the object's own active flag. Here too only the
        // first of the two "top" pieces is affected.
        Assert.False(changed.FindChild("Top")!.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(changed.FindChild("Top")!.Transform.GetChild(1).SceneObject.ActiveSelf);

        var sample = rt.Find("/Thing")!;
        var copy = rt.Instantiate(sample);
        var a = sample.FindChild("Top")!.Transform.GetChild(0);
        var b = copy.FindChild("Top")!.Transform.GetChild(0);
        Assert.NotSame(a, b);
        Assert.Equal("top", b.SceneObject.Name);
        // The comparison is exact: a clone made without a parent argument stands where its sample
        // stands.
        Assert.Equal(a.Position, b.Position);
        // Cloning copies the objects but not the mesh, so copies add no mesh data.
        Assert.Same(a.SceneObject.GetComponent<MeshRenderer>()!.Mesh, b.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        // Three, not six: the copy holds the cloned pieces and no second set built from the model.
        Assert.Equal(3, copy.FindChild("Voxels")!.Transform.ChildCount);
    }

    /// <summary>
    /// Checks the solid form, where hidden faces are dropped and neighbouring faces of equal colour
    /// are joined.
    /// </summary>
    [Fact]
    public void Solid_mesh_has_only_outer_faces_merged_by_colour()
    {
        using var folder = new ContentFolder().Model("Tiny", VoxModelTests.Fixture);
        var rt = folder.Runtime();
        var whole = rt.Assets.Get<Mesh>("Tiny.vox")!;
        // Five cells, none touching another face to face: 30 faces, 4 corners each.
        Assert.Equal(30 * 4, whole.VertexCount);
        // Each face is two triangles, so six indices: 180 for the 30 faces.
        Assert.Equal(30 * 6, whole.IndexCount);

        // A 2x1x1 bar of one colour beside a cell of another: merged faces of one colour, none between them.
        var bar = new VoxModel(3, 1, 1, new[] { new VoxVoxel(0, 0, 0, 1), new VoxVoxel(1, 0, 0, 1), new VoxVoxel(2, 0, 0, 2) }, new uint[256]);
        // The model is added after the runtime has started and is still found, so this test needs
        // no second runtime.
        folder.Model("Bar", bar.Write());
        var m = rt.Assets.Get<Mesh>("Bar.vox")!;
        // The bar: 4 long sides merged + 1 end; the cell: 4 sides + 1 end. The shared face is gone.
        Assert.Equal(10 * 4, m.VertexCount);
        // The three arrays are read together below: an index picks a corner in v and the normal of
        // that corner in n.
        var v = m.VertexData; var n = m.NormalData;
        var idx = m.IndexData;
        // Takes one triangle, three indices, per pass.
        for (int i = 0; i < idx.Length; i += 3)
        {
            // Counter-clockwise from outside: in the engine's axes the plain cross product points inwards.
            var cross = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            // The normal of the first corner stands for the whole triangle, because faces have
            // four corners of their own and do not share them.
            Assert.True(Vector3.Dot(cross, n[idx[i]]) < 0);
        }
        // Bottom centre of the model's box at the origin.
        var min = Vector3.One * 99; var max = -min;
        // The starting bounds are inverted, 99 and -99, so the first corner replaces both.
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // The box is 3 wide and 1 deep, so it reaches 1.5 and 0.5 to either side, while y starts
        // at 0 because the origin lies on the floor of the box.
        Assert.Equal(new Vector3(-1.5f, 0, -0.5f), min);
        Assert.Equal(new Vector3(1.5f, 1, 0.5f), max);
        // The bar keeps 5 faces after merging, so 20 of the 40 corners carry colour 1 and the rest
        // belong to the other cell.
        Assert.Equal(5 * 4, m.Uv.Count(uv => uv == VoxModelAsset.TexelUv(1)));
    }

    /// <summary>
    /// Copying only the texture coordinates of a palette cube must be enough to recolour a plain
    /// cube.
    /// </summary>
    [Fact]
    public void A_deploy_cube_takes_a_palette_cubes_coordinates_and_still_draws_with_the_shared_cube()
    {
        using var folder = new ContentFolder().Model("Tiny", VoxModelTests.Fixture);
        var rt = folder.Runtime();
        var sample = rt.Assets.Get<Mesh>("Tiny.vox@3")!;
        var r = new MeshRenderer { Mesh = rt.Assets.Get<Mesh>("cube") };
        // The coordinates are written to the renderer's own mesh, not to the "cube" asset. The
        // checks below show that this mesh still refers to the shared shape.
        r.GetOwnMesh().Uv = sample.Uv;
        Assert.Same(rt.Assets.Get<Mesh>("cube"), r.Mesh!.Shape);
        Assert.True(r.Mesh.TryGetUvTransform(out var t));
        // The same zero-scale form as for the pieces, here for palette index 3.
        Assert.Equal(new Vector4(0, 0, VoxModelAsset.TexelUv(3).X, 0.5f), t);
    }

    /// <summary>
    /// No region file is supplied here, so all five cells become children of Cubes in one list.
    /// </summary>
    [Fact]
    public void Sample_name_marks_the_lowest_piece_of_each_colour()
    {
        using var folder = new ContentFolder().Model("Tiny", VoxModelTests.Fixture)
            .Scene("Figure", """{ "objects": [ { "name": "Cubes", "voxels": { "model": "Tiny", "piece": { "name": "cube" }, "sampleName": "sample" } } ] }""");
        var rt = folder.Runtime();
        rt.SetScene(rt.SceneSource!.Build(rt, "Figure"));
        // The cells have colours 1, 2, 3, 255 and 1 from the bottom up. The fifth repeats colour
        // 1, so it gets the ordinary piece name.
        Assert.Equal(new[] { "sample", "sample", "sample", "sample", "cube" },
            rt.Find("/Cubes")!.Transform.Children.Select(c => c.SceneObject.Name));
    }
}
