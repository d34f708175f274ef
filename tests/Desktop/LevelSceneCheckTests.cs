/*
 * Checks that broken level content is refused with an error naming the file at fault. Content
 * copies the shipped content into a temporary folder and replaces one file in it, and
 * GameSession.Open then runs on that copy. Most mistakes surface in Open itself, but a level
 * reached by playing on from the entry scene fails only while the runtime steps. Dispose removes
 * the copy and the session data together.
 */
using Cubeburst.Desktop;
using Cubeburst.Engine.Content;

namespace Cubeburst.Tests.Desktop;

/// <summary>"Entry" and the level scenes must each hold the "/Game" controller, and every listed level must have its scene.</summary>
public sealed class LevelSceneCheckTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("levels-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// Returns the root of a full content copy in which only the given file, a path relative to
    /// that root, has new text. The rest stays valid, so an error can come only from that
    /// replacement.
    /// </summary>
    string Content(string file, string text)
    {
        var content = HostProcess.CopyContent(Path.Combine(temp, "content"));
        File.WriteAllText(Path.Combine(content, file), text);
        return content;
    }

    /// <summary>
    /// Columns are the file replaced, its text, the scene opened and the expected problem. The
    /// Tutorial3 row has one complete controller and is still refused, because a second root object
    /// shares its name.
    /// </summary>
    public static TheoryData<string, string, string, string> ScenesWithoutTheController => new()
    {
        { "scenes/Tutorial2.json", "{}", "Tutorial2", "no root object \"Game\"" },
        { "scenes/Meadow.json", """{ "objects": [ { "name": "Ground" } ] }""", "Meadow", "no root object \"Game\"" },
        { "scenes/Tutorial1.json", """{ "objects": [ { "name": "Game" } ] }""", "Tutorial1", "the root object \"Game\" has no Game component" },
        { "scenes/Tutorial3.json", """{ "objects": [ { "name": "Game", "components": [ { "type": "Game", "globalSettings": "/Settings" } ] }, { "name": "Game" }, { "prefab": "Settings" } ] }""", "Tutorial3", "2 root objects named \"Game\"" },
        { "scenes/Entry.json", "{}", "Entry", "no root object \"Game\"" },
    };

    [Theory, MemberData(nameof(ScenesWithoutTheController))]
    public void ALevelOrEntryWithoutTheControllerIsRefusedAtLoad(string file, string text, string scene, string problem)
    {
        var content = Content(file, text);
        var e = Assert.Throws<ContentException>(() => GameSession.Open(content, Path.Combine(temp, "data"), 0, scene, _ => { }));
        // The message is just file and problem, with no object path or field between them.
        Assert.Equal(file + ": " + e.Problem, e.Message);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void AnEmptyLevelReachedFromEntryIsRefusedWhenItLoads()
    {
        var session = GameSession.Open(Content("scenes/Tutorial1.json", "{}"), Path.Combine(temp, "data"), 0, null, _ => { });
        // Open succeeds because it does not start in the broken level. Ten steps give the entry
        // scene time to move on to it, and the load inside a step throws.
        var e = Assert.Throws<ContentException>(() => { for (int i = 0; i < 10; i++) session.Runtime.Step(1f / 60f); });
        Assert.StartsWith("scenes/Tutorial1.json: has no root object \"Game\"", e.Message);
    }

    [Fact]
    public void AnotherSceneNeedsNoController()
    {
        var session = GameSession.Open(Content("scenes/Gallery.json", """{ "objects": [ { "name": "Plinth" } ] }"""), Path.Combine(temp, "data"), 0, "Gallery", _ => { });
        Assert.Equal("Gallery", session.Runtime.ActiveSceneName);
    }

    [Fact]
    public void AListedLevelWithoutItsSceneIsRefusedWhenTheSettingsLoad()
    {
        var settings = File.ReadAllText(Path.Combine(HostProcess.ShippedContent, "prefabs", "Settings.json"));
        // Guards the replacement below: if the settings no longer named Tutorial2, Replace would
        // change nothing and the copy would stay valid.
        Assert.Contains("\"Tutorial2\"", settings);
        var content = Content("prefabs/Settings.json", settings.Replace("\"Tutorial2\"", "\"Tutoral2\""));
        var e = Assert.Throws<ContentException>(() => GameSession.Open(content, Path.Combine(temp, "data"), 0, null, _ => { }));
        Assert.Equal("prefabs/Settings.json", e.File);
        Assert.Equal("/Settings", e.ObjectPath);
        // The index counts from zero, so [1] is the second listed level.
        Assert.Equal("GlobalSettings.tutorialLevels[1]", e.Field);
        Assert.Equal("no level scene 'Tutoral2' (no scenes/Tutoral2.json); did you mean 'Tutorial2'?", e.Problem);
    }
}
