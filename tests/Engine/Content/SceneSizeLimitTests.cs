using Cubeburst.Engine.Content;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>
/// A scene that would make more objects than <see cref="ContentSceneSource.MaxSceneObjects"/> (copied prefabs, voxel pieces)
/// is refused while it is built, naming the scene file and the entry it had got to, instead of filling the memory.
/// </summary>
public class SceneSizeLimitTests
{
    // A stop's worth of children under one root: plain objects, and a crate of ten voxel pieces.
    static string Stop(int plain, bool crate) =>
        """{ "name": "Stop", "children": [ """
        + string.Join(", ", Enumerable.Range(0, plain).Select(i => $$"""{ "name": "Thing{{i}}" }"""))
        + (crate ? """, { "name": "Crate", "voxels": { "model": "Slab" } }""" : "") + " ] }";

    static string Copies(int n) =>
        "{ \"objects\": [ " + string.Join(", ", Enumerable.Range(0, n).Select(i => $$"""{ "prefab": "Stop", "name": "Stop{{i}}" }""")) + " ] }";

    static byte[] Slab()
    {
        var cells = new List<VoxVoxel>();
        for (int x = 0; x < 5; x++) for (int y = 0; y < 2; y++) cells.Add(new VoxVoxel((byte)x, (byte)y, 0, 1));
        return new VoxModel(5, 2, 1, cells.ToArray(), new uint[256]).Write();
    }

    [Theory]
    // Twice the limit, so that a build without it still fits in a test's memory and fails on the assertion.
    [InlineData(99, false, 1_000)] // 100 objects a copy: the 100,001st is in the 1,001st copy
    [InlineData(89, true, 990)] // 101 a copy, ten of them pieces (fewer than the pieces' own budget allows)
    public void AScenePastTheObjectLimitIsRefusedAtTheEntryThatPassesIt(int plain, bool crate, int entry)
    {
        using var folder = new ContentFolder().Prefab("Stop", Stop(plain, crate)).Model("Slab", Slab()).Scene("Big", Copies(2_000));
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
        using var folder = new ContentFolder().Prefab("Stop", Stop(99, false)).Scene("Full", Copies(ContentSceneSource.MaxSceneObjects / 100));
        var rt = folder.Runtime();
        var scene = rt.SceneSource!.Build(rt, "Full");
        Assert.Equal(ContentSceneSource.MaxSceneObjects / 100, scene.Roots.Count);
    }
}
