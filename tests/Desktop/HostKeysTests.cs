/*
 * Runs HeadlessHost inside the test process with scripted keys and taps, so the tests can inspect
 * the live session afterwards as well as the output. The scenes are written into a temporary
 * content folder and use the small components declared here: one counts frames, one rewrites a
 * content file in the middle of a run, and one tells it where that folder is. FrameCounter.Made is
 * static and outlives a run, so a test that reads it clears it first. The temporary data folder
 * holds the store and is shared by the runs of one test.
 */
using Cubeburst.Desktop;
using Cubeburst.Desktop.CommandLine;
using Cubeburst.Desktop.Input;
using Cubeburst.Desktop.Settings;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Tests.Engine.Content;

namespace Cubeburst.Tests.Desktop;

/// <summary>Counts its frames; stores <c>store</c> on its second, so a reload can be seen to keep the store.</summary>
public sealed class FrameCounter : Component
{
    /// <summary>Every counter created, oldest first (only the tests of one class use it, and they run one at a time).</summary>
    public static readonly List<FrameCounter> Made = new();

    /// <summary>
    /// Set from the scene; 0 means that this counter stores nothing.
    /// </summary>
    public int store;
    public int frames;
    /// <summary>
    /// A reload creates new components, so the list gets one more entry for each scene that was
    /// really built and none for a reload that failed.
    /// </summary>
    protected internal override void OnCreate() => Made.Add(this);
    protected internal override void OnUpdate()
    {
        if (++frames == 2 && store != 0) { Prefs.SetInt("kept", store); Prefs.Save(); }
    }
}

/// <summary>Stands in for a designer saving a content file while the game runs.</summary>
public sealed class RewritesFile : Component
{
    /// <summary>
    /// Counts this component's own updates from 1, so 3 writes the file during its third update.
    /// Two of them on one object count separately.
    /// </summary>
    public int frame;
    public string file = "";
    public string text = "";
    int seen;
    protected internal override void OnUpdate()
    {
        // Needs an object /Root with a ContentRoot in the same scene, since the temporary path is
        // not known to the component otherwise. The comparison is an equality, so the file is
        // written once.
        if (++seen == frame) File.WriteAllText(Path.Combine(Runtime.Find("/Root")!.GetComponent<ContentRoot>()!.path, file), text);
    }
}

public sealed class ContentRoot : Component
{
    /// <summary>
    /// Filled in from the scene's JSON, which the test builds around the temporary folder's path.
    /// </summary>
    public string path = "";
}

// Both play scenes holding a FrameCounter, whose list of the counters made is shared: not at the same time.
[Collection(nameof(FrameCounter))]
public sealed class HostKeysTests : IDisposable
{
    readonly ContentFolder content = new();
    readonly string data = Directory.CreateTempSubdirectory("host-keys-").FullName;

    public void Dispose()
    {
        content.Dispose();
        Directory.Delete(data, recursive: true);
    }

    (int code, HeadlessHost host, string stdout) Run(string script, int frames)
    {
        // The scene is always Keys, so each test writes its own scene under that name before
        // calling Run. Parse messages are discarded: a bad option would give null options.
        var options = new HostCommand().Parse(new[] { "--headless", "--frames", frames.ToString(), "--scene", "Keys", "--content", content.Root, "--data-dir", data },
            TextWriter.Null, TextWriter.Null, out _)!;
        var stdout = new StringWriter();
        // Behaviours names the test assembly so that scenes can use its components by type name.
        // The script is parsed from a string; keys.txt is only the name used in messages.
        var host = new HeadlessHost(options, InputScript.Parse(script, "keys.txt"), stdout) { Behaviours = new[] { typeof(FrameCounter).Assembly }, Error = TextWriter.Null };
        int code = host.Run();
        return (code, host, stdout.ToString());
    }

    /// <summary>
    /// Turns a string into a quoted JSON literal, so that a path with backslashes or a whole scene
    /// text can sit inside another scene's JSON.
    /// </summary>
    static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// The type name lacks an e, so loading this scene has to fail with a suggestion.
    /// </summary>
    const string Broken = """{ "objects": [ { "name": "Counter", "components": [ { "type": "FrameCountr" } ] } ] }""";
    /// <summary>
    /// The extra object Added exists in no other version of the scene, so finding it proves that
    /// this text was loaded.
    /// </summary>
    const string Fixed = """{ "objects": [ { "name": "Counter", "components": [ { "type": "FrameCounter" } ] }, { "name": "Added" } ] }""";

    [Fact]
    public void F5WithABrokenSceneKeepsTheOldOneRunningAndShowsTheMessageUntilAGoodReload()
    {
        // The scene breaks its own file in its third update and mends it in its eighth. F5 at
        // frame 5 therefore meets the broken text.
        content.Scene("Keys", $$"""
            { "objects": [
              { "name": "Root", "components": [ { "type": "ContentRoot", "path": {{Json(content.Root)}} } ] },
              { "name": "Counter", "components": [ { "type": "FrameCounter", "store": 7 } ] },
              { "name": "Designer", "components": [
                { "type": "RewritesFile", "frame": 3, "file": "scenes/Keys.json", "text": {{Json(Broken)}} },
                { "type": "RewritesFile", "frame": 8, "file": "scenes/Keys.json", "text": {{Json(Fixed)}} } ] } ] }
            """);
        FrameCounter.Made.Clear();
        var message = "scenes/Keys.json: object /Counter: field components[0].type: unknown component 'FrameCountr'; did you mean 'FrameCounter'?";

        var (code, host, stdout) = Run("5 key F5\n", 10);
        Assert.Equal(ExitCode.Ok, code);
        // The file on disk is good again by now, but nothing has reloaded it, so the problem still
        // stands: a successful reload clears it, not a corrected file.
        Assert.Equal(message, host.ContentProblem);
        Assert.Contains("content error: " + message, stdout);
        // The failed reload changed nothing: the one counter ran all ten frames.
        var counter = Assert.Single(FrameCounter.Made);
        Assert.Equal(10, counter.frames);
        // The same instance, not an equal one: the failed reload did not rebuild the scene.
        Assert.Same(counter, host.Session!.Runtime.Find("/Counter")!.GetComponent<FrameCounter>());

        // Prepares the second run: the list is emptied, the store deleted so that its value must
        // come from this run, and the scene written anew because the first run left the mended
        // text on disk.
        FrameCounter.Made.Clear();
        File.Delete(Path.Combine(data, PreferencesStore.FileName));
        content.Scene("Keys", $$"""
            { "objects": [
              { "name": "Root", "components": [ { "type": "ContentRoot", "path": {{Json(content.Root)}} } ] },
              { "name": "Counter", "components": [ { "type": "FrameCounter", "store": 7 } ] },
              { "name": "Designer", "components": [
                { "type": "RewritesFile", "frame": 3, "file": "scenes/Keys.json", "text": {{Json(Broken)}} },
                { "type": "RewritesFile", "frame": 8, "file": "scenes/Keys.json", "text": {{Json(Fixed)}} } ] } ] }
            """);
        (code, host, stdout) = Run("5 key F5\n10 key F5\n", 14);
        Assert.Equal(ExitCode.Ok, code);
        Assert.Contains("content error: " + message, stdout);
        Assert.Contains("scene Keys reloaded (F5)", stdout);
        Assert.Null(host.ContentProblem);
        var rt = host.Session!.Runtime;
        Assert.NotNull(rt.Find("/Added"));
        Assert.Equal(new[] { 10, 4 }, FrameCounter.Made.Select(c => c.frames)); // the old scene to frame 10, the new one since
        // The mended scene's counter has store 0 and writes nothing, so the 7 can only come from
        // the old scene's second frame.
        Assert.Equal(7, rt.Prefs.GetInt("kept")); // stored by the old scene, kept by the reload
    }

    [Fact]
    public void ScriptedKeysPauseAndResumeTheClockMuteAndSilenceTheMusicWithoutWritingSettingsHeadless()
    {
        content.Scene("Keys", """{ "objects": [ { "name": "Counter", "components": [ { "type": "FrameCounter" } ] } ] }""");
        // P at frame 10 and again at frame 30 pauses 20 of the 40 frames. The counter and the game
        // clock get the other 20, or 20/60 s, while the unscaled clock runs on to 40/60 s.
        var (code, host, stdout) = Run("10 key P\n30 key P\n31 key M\n32 key F3\n33 key N\n", 40);
        Assert.Equal(ExitCode.Ok, code);
        var rt = host.Session!.Runtime;
        Assert.Equal(20, rt.Find("/Counter")!.GetComponent<FrameCounter>()!.frames);
        Assert.Equal(20f / 60f, rt.Time.Now, 4);
        Assert.Equal(40f / 60f, rt.Time.UnscaledNow, 4);
        Assert.True(rt.Audio.Muted);
        Assert.True(rt.Audio.MusicOff);
        Assert.Contains("music off (N)", stdout);
        Assert.True(host.DebugOverlay);
        Assert.Contains("paused (P)", stdout);
        Assert.Contains("resumed (P)", stdout);
        // Mute and music were both switched during the run, so a host that saved them would have
        // left the file in this data folder.
        Assert.False(File.Exists(UserSettings.PathIn(data)));
    }

    /// <summary>Counts the presses and releases the game saw.</summary>
    public sealed class TapCounter : Component
    {
        /// <summary>
        /// Counted separately, so that a press that was swallowed while its release got through
        /// would show.
        /// </summary>
        public int downs, ups;
        protected internal override void OnUpdate()
        {
            if (Input.WentDown) downs++;
            if (Input.WentUp) ups++;
        }
    }

    [Fact]
    public void ATapOnThePauseScreenResumesWithoutReachingTheGame()
    {
        content.Scene("Keys", """{ "objects": [ { "name": "Counter", "components": [ { "type": "FrameCounter" }, { "type": "TapCounter" } ] } ] }""");
        // The first tap falls in the pause begun at frame 5, the second comes after it.
        var (code, host, stdout) = Run("5 key P\n10 down 20 20\n12 up 20 20\n20 down 20 20\n21 up 20 20\n", 30);
        Assert.Equal(ExitCode.Ok, code);
        var rt = host.Session!.Runtime;
        Assert.False(rt.Paused);
        Assert.Contains("resumed (tap)", stdout);
        var taps = rt.Find("/Counter")!.GetComponent<TapCounter>()!;
        // The resuming tap was the pause screen's; the later one is the game's.
        Assert.Equal((1, 1), (taps.downs, taps.ups));
        // The pause covers frames 5 to 12, the release included: 12 - 5 + 1 = 8, which leaves 22
        // of the 30.
        Assert.Equal(30 - 8, rt.Find("/Counter")!.GetComponent<FrameCounter>()!.frames);
    }

    /// <summary>
    /// One row has an unknown key name, the other none. Both messages list the allowed keys in
    /// full, so adding a key means changing both texts.
    /// </summary>
    [Theory]
    [InlineData("3 key Q", "keys.txt:1: unknown key 'Q'; use P, M, N, F3, F5, O, Up, Down, Left, Right, Enter or Esc")]
    [InlineData("3 key", "keys.txt:1: expected 'FRAME key NAME' (NAME one of P, M, N, F3, F5, O, Up, Down, Left, Right, Enter or Esc), found '3 key'")]
    public void AScriptWithABadKeyIsRefusedByLine(string script, string message)
    {
        Assert.Equal(message, Assert.Throws<FormatException>(() => InputScript.Parse(script, "keys.txt")).Message);
    }
}
