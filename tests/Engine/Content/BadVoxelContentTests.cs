using Cubeburst.Engine;

namespace Cubeburst.Tests.Engine.Content;

public class BadVoxelContentTests
{
    static string Pieces(string block, string regionsFile = """{ "regions": { "top": { "min": [0, 2, 0], "max": [2, 3, 1] } } }""") =>
        "{ \"objects\": [ { \"name\": \"Owner\", \"children\": [ { \"name\": \"Voxels\", \"voxels\": " + block + " } ] } ] }" + "\n//" + regionsFile;

    public static TheoryData<string, string, string?, string?, string> Cases => new()
    {
        // scene, file, object, field, problem
        { Pieces("""{ "model": "Tiyn" }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.model", "models/Tiyn.vox: no such model; did you mean 'Tiny'?" },
        { Pieces("""{ "model": "Cut" }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.model", "models/Cut.vox: truncated" },
        { Pieces("""{ "model": "Tiny.vox" }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.model", "without \".vox\": 'Tiny'" },
        { Pieces("""{ "model": "Tiny", "sise": 1 }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.sise", "unknown key; did you mean 'size'?" },
        { Pieces("""{ "model": "Tiny", "size": 0 }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.size", "above 0, got the number 0" },
        { Pieces("""{ "model": "Tiny", "piece": { "components": [ { "type": "Jornal" } ] } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.piece.components[0].type", "did you mean 'Journal'?" },
        { Pieces("""{ "model": "Tiny", "piece": { "components": [ { "type": "MeshRenderer" } ] } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.piece.components[0].type", "gets its MeshRenderer" },
        { Pieces("""{ "model": "Tiny", "piece": { "position": [0, 0, 0] } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.piece.position", "a piece template sets only" },
        { Pieces("""{ "model": "Tiny", "piece": { "layer": "Voxl" } }"""), "scenes/Bad.json", "/Owner/Voxels/voxel", "layer", "did you mean 'Voxel'?" },
        { Pieces("""{ "model": "Tiny", "regions": { "tpo": "." } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.regions.tpo", "no region 'tpo' in models/Tiny.json; did you mean 'top'?" },
        { Pieces("""{ "model": "Tiny", "regions": { "top": "../Nope" } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.regions.top", "no object '../Nope'" },
        { Pieces("""{ "model": "Tiny", "piece": { "components": [ { "type": "BoxCollider", "sise": [1, 1, 1] } ] } }"""), "scenes/Bad.json", "/Owner/Voxels/voxel", "BoxCollider.sise", "did you mean 'size'?" },
        { Pieces("""{ "model": "Tiny" }""", """{ "regions": { "top": { "min": [0, 2, 0], "max": [2, 1, 1] } } }"""), "scenes/Bad.json", "/Owner/Voxels", "voxels.model", "models/Tiny.json: field regions.top: \"max\" is below \"min\"" },
        { """{ "objects": [ { "name": "Solid", "components": [ { "type": "MeshRenderer", "mesh": "Tiny.vox#tpo" } ] } ] }""", "scenes/Bad.json", "/Solid", "MeshRenderer.mesh", "no region 'tpo'" },
        { """{ "objects": [ { "name": "Solid", "components": [ { "type": "MeshRenderer", "mesh": "Tiny.vox@0" } ] } ] }""", "scenes/Bad.json", "/Solid", "MeshRenderer.mesh", "'Tiny.vox@INDEX' (1 to 255)" },
        { """{ "objects": [ { "name": "Solid", "components": [ { "type": "MeshRenderer", "sharedMaterial": "Cut.vox" } ] } ] }""", "scenes/Bad.json", "/Solid", "MeshRenderer.sharedMaterial", "models/Cut.vox: truncated" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_pieces_or_model_names_stop_the_load_with_one_message(string scene, string file, string? obj, string? field, string problem)
    {
        var regions = scene.Contains("\n//") ? scene[(scene.IndexOf("\n//") + 3)..] : """{ "regions": { "top": { "min": [0, 2, 0], "max": [2, 3, 1] } } }""";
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
