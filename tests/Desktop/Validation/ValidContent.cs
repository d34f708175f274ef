using System.Text.RegularExpressions;
using Cubeburst.Desktop.Validation;

namespace Cubeburst.Tests.Desktop.Validation;

/// <summary>
/// A copy of the shipped content whose one listed level is small and sound: two stops on a straight path, a barrel
/// to shoot at the first, the five figures at the last. Only the level's ground is its own; the hero, the HUD, the
/// stops and the figures are the shipped prefabs. Tests break it one way at a time.
/// </summary>
public sealed class ValidContent : IDisposable
{
    public const string Level = """
        {
          "objects": [
            { "name": "Game", "components": [ { "type": "Game", "globalSettings": "/Settings", "ui": "/UI", "hero": "/Hero",
                "bullet1Sample": "/Samples/Bullet1", "bullet2Sample": "/Samples/Bullet2", "coinSample": "/Samples/Coin",
                "cheerLabelSample": "/CheerLabel", "deployVoxelSample": "/Samples/DeployVoxel", "splatSample": "/Samples/Splat",
                "checkpoints": ["/Stops/Stop1", "/Stops/Stop2"] } ] },
            { "prefab": "Settings" },
            { "name": "World", "children": [
              { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light", "color": "#FFF4E0", "intensity": 1.0 } ] },
              { "name": "Ground", "position": [0, -0.05, 10], "scale": [40, 0.1, 60],
                "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "Grass" }, { "type": "BoxCollider" } ] },
              { "name": "Path", "position": [0, 0.005, 10], "scale": [4, 0.01, 40],
                "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "Path" } ] },
              { "name": "Walkable", "components": [ { "type": "NavMeshSurface", "floors": [ { "center": [0, -0.05, 10], "size": [4, 0.1, 40] } ] } ] },
              { "name": "Wall", "layer": "Raycast Wall", "position": [0, 3, 14],
                "components": [ { "type": "BoxCollider", "size": [40, 12, 0.2], "isTrigger": true } ] }
            ] },
            { "prefab": "Hero" },
            { "prefab": "UI" },
            { "prefab": "Samples" },
            { "prefab": "CheerLabel" },
            { "name": "Stops", "children": [
              { "prefab": "Checkpoint", "name": "Stop1", "position": [0, 0, 4], "children": [
                { "name": "Barrel1", "position": [0, 0.5, 5], "components": [ { "type": "Barrel" }, { "type": "BoxCollider" } ] } ] },
              { "prefab": "LastCheckpoint", "name": "Stop2", "position": [0, 0, 8] }
            ] }
          ]
        }
        """;

    public ValidContent()
    {
        Root = Directory.CreateTempSubdirectory("validate-").FullName;
        HostProcess.CopyContent(Root);
        // Bullets stop at loose pieces (older project settings let them through).
        var project = Path.Combine(Root, "project.json");
        File.WriteAllText(project, Regex.Replace(File.ReadAllText(project), @"\[\s*""Detached Voxel""\s*,\s*""Bullet""\s*\]\s*,", ""));
        Edit("prefabs/Settings.json", @"""tutorialLevels"":\s*\[[^\]]*\]", @"""tutorialLevels"": [""Level1""]");
        Edit("prefabs/Settings.json", @"""loopLevels"":\s*\[[^\]]*\]", @"""loopLevels"": []");
        Write("scenes/Level1.json", Level);
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    public void Write(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

    /// <summary>Replaces what <paramref name="pattern"/> matches in a file; the pattern must match.</summary>
    public void Edit(string file, string pattern, string replacement)
    {
        var path = Path.Combine(Root, file);
        var text = File.ReadAllText(path);
        Assert.Matches(pattern, text);
        File.WriteAllText(path, Regex.Replace(text, pattern, replacement));
    }

    /// <summary>Runs the validator; its exit code and output lines.</summary>
    public (int Code, string[] Lines) Validate()
    {
        var output = new StringWriter();
        int code = new ContentValidator(Root, output).Run();
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
