using Cubeburst.Desktop;
using Cubeburst.Desktop.CommandLine;
using Cubeburst.Engine.Core;
using Cubeburst.Tests.Engine.Content;

namespace Cubeburst.Tests.Desktop;

/// <summary>
/// Stands in for a designer who saves a file while the game runs (and, when told, a second one a little later), then
/// waits in wall time, for as long as it takes, for the game to reload the scene.
/// </summary>
public sealed class SavesAFile : Component
{
    /// <summary>Set once the file is written, so the scene a reload builds does not write it again.</summary>
    public static bool Saved;

    public string file = "";
    public string text = "";
    public string thenFile = "";
    public string thenText = "";
    int frames;
    bool wrote;

    protected internal override void OnUpdate()
    {
        var root = Runtime.Find("/Root")!.GetComponent<ContentRoot>()!.path;
        if (++frames == 3 && !Saved)
        {
            File.WriteAllText(Path.Combine(root, file), text);
            Saved = wrote = true;
        }
        if (frames == 33 && wrote && thenFile.Length > 0) File.WriteAllText(Path.Combine(root, thenFile), thenText);
        // The frames of the scene that saved wait in wall time, a few milliseconds each, for the watch; a reload ends them.
        if (wrote) Thread.Sleep(5);
    }
}

// Both play scenes holding a FrameCounter, whose list of the counters made is shared: not at the same time.
[Collection(nameof(FrameCounter))]
public sealed class ContentWatchTests : IDisposable
{
    readonly ContentFolder content = new();
    readonly string data = Directory.CreateTempSubdirectory("watch-").FullName;

    public void Dispose()
    {
        content.Dispose();
        Directory.Delete(data, recursive: true);
    }

    static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    [Theory]
    // The window plays the checkout's content and watches it; anything else asks.
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--watch", "off" }, false)]
    [InlineData(new[] { "--headless" }, false)]
    [InlineData(new[] { "--screenshot", "x.png" }, false)]
    [InlineData(new[] { "--content", "copy" }, false)]
    [InlineData(new[] { "--content", "copy", "--watch" }, true)]
    [InlineData(new[] { "--headless", "--watch", "on" }, true)]
    public void AWindowRunFromTheCheckoutWatchesItsContentUnlessTold(string[] args, bool watches)
    {
        var options = new HostCommand().Parse(args, TextWriter.Null, TextWriter.Null, out int code);
        Assert.Equal(ExitCode.Ok, code);
        Assert.Equal(watches, options!.WatchesContent);
    }

    // A file the scene does not use is followed by a save of the scene itself: the one reload must name that.
    [Theory]
    [InlineData("scenes/Watch.json", true)]
    [InlineData("prefabs/Sign.json", true)]
    [InlineData("materials/Paint.json", true)]
    [InlineData("materials/Unused.json", false)]
    [InlineData("scenes/Other.json", false)]
    public void SavingAFileTheSceneUsesReloadsItKeepingTheStore(string saved, bool reloads)
    {
        content.File("materials/Paint.json", """{ "color": "#FF0000" }""")
            .File("materials/Unused.json", """{ "color": "#00FF00" }""")
            .Scene("Other", """{ "objects": [] }""")
            .Prefab("Sign", """{ "name": "Sign", "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "Paint" } ] }""");
        var scene = $$"""
            { "objects": [
              { "name": "Root", "components": [ { "type": "ContentRoot", "path": {{Json(content.Root)}} } ] },
              { "name": "Counter", "components": [ { "type": "FrameCounter", "store": 7 } ] },
              { "prefab": "Sign" },
              { "name": "Designer", "components": [ { "type": "SavesAFile", "file": {{Json(saved)}}, "text": %TEXT%, "thenFile": %THEN%, "thenText": %THENTEXT% } ] } ] }
            """;
        // Each save changes its file a little: the scene saves itself without the texts it writes.
        var itself = scene.Replace("%TEXT%", "\"\"").Replace("%THEN%", "\"\"").Replace("%THENTEXT%", "\"\"");
        var text = saved == "scenes/Watch.json" ? itself : File.ReadAllText(Path.Combine(content.Root, saved)).Replace("{", "{ ");
        content.Scene("Watch", scene.Replace("%TEXT%", Json(text))
            .Replace("%THEN%", Json(reloads ? "" : "scenes/Watch.json")).Replace("%THENTEXT%", Json(reloads ? "" : itself)));
        SavesAFile.Saved = false;

        var options = new HostCommand().Parse(new[] { "--headless", "--watch", "--frames", "20000", "--scene", "Watch", "--content", content.Root, "--data-dir", data },
            TextWriter.Null, TextWriter.Null, out _)!;
        var stdout = new StringWriter();
        var host = new HeadlessHost(options, null, stdout) { Behaviours = new[] { typeof(SavesAFile).Assembly }, Error = TextWriter.Null };
        Assert.Equal(ExitCode.Ok, host.Run());
        var log = stdout.ToString();
        Assert.Equal(reloads, log.Contains($"scene Watch reloaded ({saved} saved)"));
        if (!reloads) Assert.Contains("scene Watch reloaded (scenes/Watch.json saved)", log);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "ms from the save to the frame showing it"));
        Assert.Equal(7, host.Session!.Runtime.Prefs.GetInt("kept"));
    }
}
