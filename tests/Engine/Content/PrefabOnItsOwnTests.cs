/*
 * Builds single prefabs through BuildPrefab, with no scene around them, and checks which
 * references may stay unset. A path to another root is left null, while one that stays within the
 * prefab must resolve or the build fails. The test runner makes a new instance per test, so each
 * has its own folder, removed by Dispose.
 */
using Cubeburst.Engine.Content;

namespace Cubeburst.Tests.Engine.Content;

public sealed class PrefabOnItsOwnTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void APrefabBuildsAloneLeavingPathsIntoTheSceneAroundItUnset()
    {
        // /Hero/Camera starts at a root other than Panel and stays null; /Panel/Frame starts at
        // the prefab's own root and is resolved.
        content.Prefab("Panel", """{ "name": "Panel", "components": [ { "type": "Links", "target": "/Hero/Camera", "anchor": "/Panel/Frame" } ], "children": [ { "name": "Frame" } ] }""");
        var rt = content.Runtime();
        var scene = content.Source().BuildPrefab(rt, "Panel");
        var root = Assert.Single(scene.Roots);
        Assert.False(scene.IsLive);
        var links = root.GetComponent<Links>()!;
        Assert.Null(links.target);
        Assert.Same(root.FindChild("Frame")!.Transform, links.anchor);
    }

    /// <summary>
    /// One path is absolute but begins at the prefab's root, the other is relative to Panel, so
    /// neither counts as leading outside.
    /// </summary>
    [Theory]
    [InlineData("\"anchor\": \"/Panel/Fraem\"", "prefabs/Panel.json: object /Panel: field Links.anchor: reference '/Panel/Fraem' resolves to nothing")]
    [InlineData("\"target\": \"Nowhere\"", "prefabs/Panel.json: object /Panel: field Links.target: reference 'Nowhere' resolves to nothing")]
    public void APathInsideThePrefabStillHasToLeadSomewhere(string field, string message)
    {
        content.Prefab("Panel", "{ \"name\": \"Panel\", \"components\": [ { \"type\": \"Links\", " + field + " } ], \"children\": [ { \"name\": \"Frame\" } ] }");
        var e = Assert.Throws<ContentException>(() => content.Source().BuildPrefab(content.Runtime(), "Panel"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void AnUnknownPrefabIsNamedWithTheNearestOne()
    {
        content.Prefab("Panel", """{ "name": "Panel" }""");
        var e = Assert.Throws<ContentException>(() => content.Source().BuildPrefab(content.Runtime(), "Pannel"));
        Assert.Contains("unknown prefab 'Pannel' (no prefabs/Pannel.json); did you mean 'Panel'?", e.Message);
    }
}
