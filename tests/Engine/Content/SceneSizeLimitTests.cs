using Cubeburst.Engine;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>
/// A scene that would make more objects than <see cref="ContentSceneSource.MaxSceneObjects"/> (copied prefabs, voxel pieces)
/// is refused while it is built, naming the scene file and the entry it had got to, instead of filling the memory.
/// </summary>
public class SceneSizeLimitTests
{
    // A stop's worth of children: 99 plain objects, or a 10x10x10 block of voxel pieces, under one root.
    const string Plain = """{ "name": "Stop", "children": [ OBJECTS ] }""";
    const string Pieces = """{ "name": "Stop", "children": [ { "name": "Crate", "voxels": { "model": "Block" } } ] }""";

    static string Copies(int n) =>
        "{ \"objects\": [ " + string.Join(", ", Enumerable.Range(0, n).Select(i => $$"""{ "prefab": "Stop", "name": "Stop{{i}}" }""")) + " ] }";

    static byte[] Block()
    {
        var cells = new List<VoxVoxel>();
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) for (int z = 0; z < 10; z++) cells.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, 1));
        return new VoxModel(10, 10, 10, cells.ToArray(), new uint[256]).Write();
    }

    [Theory]
    // Twice the limit, so that a build without it still fits in a test's memory and fails on the assertion.
    [InlineData("plain", 2_000, 1_000)] // 100 objects a copy: the 100,001st is in the 1,001st copy
    [InlineData("pieces", 200, 99)] // 1,002 a copy: root, crate and 1,000 pieces
    public void AScenePastTheObjectLimitIsRefusedAtTheEntryThatPassesIt(string kind, int copies, int entry)
    {
        var prefab = kind == "plain"
            ? Plain.Replace("OBJECTS", string.Join(", ", Enumerable.Range(0, 99).Select(i => $$"""{ "name": "Thing{{i}}" }""")))
            : Pieces;
        using var folder = new ContentFolder().Prefab("Stop", prefab).Model("Block", Block()).Scene("Big", Copies(copies));
        var rt = folder.Runtime();

        var e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Big"));
        Assert.Equal("scenes/Big.json", e.File);
        Assert.Equal($"objects[{entry}]", e.Field);
        Assert.StartsWith("scenes/Big.json: field objects[" + entry + "]: the scene makes more than 100,000 objects", e.Message);
    }

    [Fact]
    public void ASceneUpToTheLimitLoads()
    {
        // 1,000 copies of 100 objects: exactly the limit.
        var prefab = Plain.Replace("OBJECTS", string.Join(", ", Enumerable.Range(0, 99).Select(i => $$"""{ "name": "Thing{{i}}" }""")));
        using var folder = new ContentFolder().Prefab("Stop", prefab).Scene("Full", Copies(ContentSceneSource.MaxSceneObjects / 100));
        var rt = folder.Runtime();
        var scene = rt.SceneSource!.Build(rt, "Full");
        Assert.Equal(ContentSceneSource.MaxSceneObjects / 100, scene.Roots.Count);
    }
}
