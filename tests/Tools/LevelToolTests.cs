/*
 * Keeps the level tool and the shipped content in step: each level the tool lists must reproduce
 * its scene file exactly, and the tool's list must match the levels named in the settings prefab.
 */
using System.Text.Json;

namespace Cubeburst.Tests.Tools;

// The level library's namespace would hide the tool's list of shipped levels.
using Levels = Cubeburst.Tools.LevelTool.Levels;

public class LevelToolTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> ToolLevels => new(Levels.All.Select(l => l.name));

    [Theory]
    [MemberData(nameof(ToolLevels))]
    public void TheToolMakesTheShippedSceneByteForByte(string name)
    {
        var warnings = new List<string>();
        // Single throws when a name is listed twice, so a duplicate fails here rather than testing
        // the first one only.
        var made = Levels.All.Single(l => l.name == name).make(warnings.Add).Text();
        var shipped = File.ReadAllText(Path.Combine(Content, "scenes", name + ".json"));
        // A hand edit of a listed level belongs in tools/LevelTool/Levels.cs; the scene is written from there.
        Assert.True(made == shipped, $"scenes/{name}.json differs from what tools/LevelTool makes: change the level in Levels.cs and run the tool");
    }

    [Fact]
    public void TheToolLaysOutEveryListedLevel()
    {
        // The prefab may hold comments and trailing commas, which the parser rejects by default.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "prefabs", "Settings.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // A set, since a level may stand in both lists; sorted ordinally on both sides, so order
        // and culture do not affect the comparison.
        var listed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var component in doc.RootElement.GetProperty("components").EnumerateArray())
            foreach (var list in new[] { "tutorialLevels", "loopLevels" })
                if (component.TryGetProperty(list, out var levels))
                    foreach (var level in levels.EnumerateArray()) listed.Add(level.GetString()!);
        Assert.NotEmpty(listed);
        Assert.Equal(listed, new SortedSet<string>(Levels.All.Select(l => l.name), StringComparer.Ordinal));
    }
}
