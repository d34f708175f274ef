/*
 * Checks that faults in voxel models, their region files and the scene blocks that use them stop a
 * scene load with a ContentException naming the right place. Each row of the table supplies a
 * region file, a scene and the expected error. The test writes them beside a whole model and a cut
 * one, builds the scene, and compares the exception's file, object, field and problem text.
 */
using Cubeburst.Engine.Content;

namespace Cubeburst.Tests.Engine.Content;

public class BadVoxelContentTests
{
    const string GoodRegions = """{ "regions": { "top": { "min": [0, 2, 0], "max": [2, 3, 1] } } }""";
    /// <summary>
    /// Here the upper y of 1 lies below the lower y of 2, the one difference from GoodRegions,
    /// whose y runs from 2 to 3.
    /// </summary>
    const string BadRegions = """{ "regions": { "top": { "min": [0, 2, 0], "max": [2, 1, 1] } } }""";

    /// <summary>
    /// The block must be a complete JSON value. It becomes the "voxels" key of a child object,
    /// which is why the rows expect /Owner/Voxels and fields that begin with "voxels.".
    /// </summary>
    static string Pieces(string block) =>
        "{ \"objects\": [ { \"name\": \"Owner\", \"children\": [ { \"name\": \"Voxels\", \"voxels\": " + block + " } ] } ] }";

    /// <summary>
    /// Two rows expect /Owner/Voxels/voxel, the object of a piece: a misspelt layer and a misspelt
    /// BoxCollider field are reported there without the "voxels." prefix. A fault in
    /// models/Tiny.json or Cut.vox is reported through the scene field that named the model, and
    /// the model file's name moves into the problem text. The last three rows reach a model through
    /// a MeshRenderer and expect that component's field instead.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string> Cases => new()
    {
        // regions file, scene, file, object, field, problem
        { GoodRegions, Pieces("""{ "model": "Tiyn" }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.model", "models/Tiyn.vox: no such model; did you mean 'Tiny'?" },
        { GoodRegions, Pieces("""{ "model": "Cut" }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.model", "models/Cut.vox: truncated" },
        { GoodRegions, Pieces("""{ "model": "Tiny.vox" }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.model", "without \".vox\": 'Tiny'" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "sise": 1 }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.sise", "unknown key; did you mean 'size'?" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "size": 0 }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.size", "above 0, got the number 0" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "piece": { "components": [ { "type": "Jornal" } ] } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.piece.components[0].type", "did you mean 'Journal'?" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "piece": { "components": [ { "type": "MeshRenderer" } ] } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.piece.components[0].type", "gets its MeshRenderer" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "piece": { "position": [0, 0, 0] } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.piece.position", "a piece template sets only" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "piece": { "layer": "Voxl" } }"""), "scenes/Bad.json", "/Owner/Voxels/voxel", "layer", "did you mean 'Voxel'?" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "regions": { "tpo": "." } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.regions.tpo", "no region 'tpo' in models/Tiny.json; did you mean 'top'?" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "regions": { "top": "../Nope" } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.regions.top", "no object '../Nope'" },
        { GoodRegions, Pieces("""{ "model": "Tiny", "piece": { "components": [ { "type": "BoxCollider", "sise": [1, 1, 1] } ] } }"""), "scenes/Bad.json", "/Owner/Voxels/voxel", "BoxCollider.sise", "did you mean 'size'?" },
        { BadRegions, Pieces("""{ "model": "Tiny", "size": 0.5 }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.model", "models/Tiny.json: field regions.top: \"max\" is below \"min\"" },
        { GoodRegions, """{ "objects": [ { "name": "Solid", "components": [ { "type": "MeshRenderer", "mesh": "Tiny.vox#tpo" } ] } ] }""", "scenes/Bad.json", "/Solid", "MeshRenderer.mesh", "no region 'tpo'" },
        { GoodRegions, """{ "objects": [ { "name": "Solid", "components": [ { "type": "MeshRenderer", "mesh": "Tiny.vox@0" } ] } ] }""", "scenes/Bad.json", "/Solid", "MeshRenderer.mesh", "'Tiny.vox@INDEX' (1 to 255)" },
        { GoodRegions, """{ "objects": [ { "name": "Solid", "components": [ { "type": "MeshRenderer", "sharedMaterial": "Cut.vox" } ] } ] }""", "scenes/Bad.json", "/Solid", "MeshRenderer.sharedMaterial", "models/Cut.vox: truncated" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_pieces_or_model_names_stop_the_load_with_one_message(string regions, string scene, string file, string? obj, string? field, string problem)
    {
        // Cut is the same model stopped after 100 bytes. It lies in the folder for every row, but
        // only the rows that name it expect "truncated".
        using var folder = new ContentFolder()
            .Model("Tiny", VoxModelTests.Fixture)
            .Model("Cut", VoxModelTests.Fixture[..100])
            .File("models/Tiny.json", regions)
            .Scene("Bad", scene);
        var rt = folder.Runtime();
        var ex = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Bad"));
        Assert.Equal(file, ex.File);
        Assert.Equal(obj, ex.ObjectPath);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Problem);
    }
}
