/*
 * Runs the built program as a child process through HostProcess.Run and judges it by exit code,
 * output streams and the JSON report. xUnit makes a new instance for each test case, so each has
 * its own temporary folder for data, report, input scripts and content copies, and Dispose removes
 * it afterwards. The tests expect exit code 0 for a good run, 2 for bad arguments or a bad input
 * script, and 3 for content that is refused.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Cubeburst.Desktop.Data;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Tests.Desktop;

public sealed class HeadlessHostTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("host-").FullName;
    /// <summary>
    /// Not created here: most runs are given a path that does not exist yet, so they start without
    /// a store. A test that wants something in the folder beforehand has to create it first.
    /// </summary>
    string Data => Path.Combine(temp, "data");
    string Report => Path.Combine(temp, "report.json");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// Reads the scene names from the shipped settings prefab, so the tests follow a change of the
    /// tutorial list. It relies on the settings being the first component of that prefab, and
    /// accepts comments and trailing commas, which plain JSON parsing would reject.
    /// </summary>
    static string[] TutorialLevels()
    {
        var settings = File.ReadAllText(Path.Combine(HostProcess.ShippedContent, "prefabs", "Settings.json"));
        var doc = JsonDocument.Parse(settings, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("components")[0].GetProperty("tutorialLevels").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    [Fact]
    public void AFirstRunGoesFromEntryToTheFirstLevelsLobby()
    {
        // No input is given, so the game has to reach the lobby by itself and then stay there: no
        // shots, no coins and no level times after all 120 frames.
        var run = HostProcess.Run("--headless", "--frames", "120", "--data-dir", Data, "--report", Report);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var r = HostProcess.ReadReport(Report);
        Assert.Equal(TutorialLevels()[0], r.GetProperty("scene").GetString());
        Assert.Equal("Lobby", r.GetProperty("state").GetString());
        Assert.Equal(1, r.GetProperty("level").GetInt32());
        Assert.Equal(0, r.GetProperty("coins").GetInt32());
        Assert.Equal(0, r.GetProperty("voxelsCollected").GetInt32());
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.Equal(0, r.GetProperty("levelsCompleted").GetInt32());
        Assert.Equal(0, r.GetProperty("shots").GetInt32());
        Assert.Equal(0, r.GetProperty("levelTimes").GetArrayLength());
        Assert.Equal(JsonValueKind.Object, r.GetProperty("store").ValueKind);
        Assert.Contains("analytics: initialize", run.StdOut);
    }

    /// <summary>
    /// Bound only when first called, so the declaration does no harm on systems without this libc
    /// function; the one caller returns early there.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("named pipe")]
    public void AStoreThatIsNotAPlainFileNeitherBlocksTheStartNorFillsTheReport(string how)
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return; // pipes and /dev/zero as the game's own systems have them
        Directory.CreateDirectory(Data);
        var store = Path.Combine(Data, PreferencesStore.FileName);
        // The mode 420 is octal 644: 6*64 + 4*8 + 4. Opening a pipe that has no writer blocks a
        // reader, while /dev/zero yields bytes without end, so the two rows cover a start that
        // hangs and a read that never finishes.
        if (how == "named pipe") Assert.Equal(0, mkfifo(store, 420));
        else File.CreateSymbolicLink(store, "/dev/zero");
        var run = HostProcess.Run("--headless", "--frames", "30", "--data-dir", Data, "--report", Report);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var r = HostProcess.ReadReport(Report);
        Assert.Equal("Lobby", r.GetProperty("state").GetString());
        // The store on disk could not be read: the report says so rather than what it would have held.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("store").ValueKind);
    }

    [Fact]
    public void AHeldAimWritesItsRaycastLineOnceWithACountOfTheRepeats()
    {
        var script = Path.Combine(temp, "hold.txt");
        // The tap at frames 60 and 61 leaves the lobby; the long press from 300 to 360 is the held
        // aim under test. The run goes on to frame 380 so that the release and the lines after it
        // are logged too.
        File.WriteAllText(script, "60 down 270 480\n61 up 270 480\n300 down 330 400\n360 up 330 400\n");
        var run = HostProcess.Run("--headless", "--frames", "380", "--input", script, "--data-dir", Data);
        Assert.True(run.ExitCode == 0, run.StdErr);
        // Carriage returns are dropped because the lines are compared whole below, and a trailing
        // one would make IndexOf miss.
        var lines = run.StdOut.Replace("\r", "").Split('\n');
        int first = Array.IndexOf(lines, "raycast hit 1: RaycastWall");
        Assert.True(first >= 0, run.StdOut);
        // Held from the press in frame 300 to the release in frame 360: a line in each of those 61 frames, folded
        // into the first and a count of the other 60.
        Assert.Equal(LogFold.RepeatedLine(60), lines[first + 1]);
        // The next hit must follow the count directly, which shows that the repeats were folded
        // into one line and that a different line ends the fold.
        Assert.StartsWith("raycast hit 2: ", lines[first + 2]);
        Assert.Single(lines, l => l == "raycast hit 1: RaycastWall");
    }

    [Fact]
    public void AStartInTheThirdTutorialSceneIsLevelThreeAndStoresNoLevel()
    {
        // Index 2 is the third tutorial scene, and the level in the report counts from 1, hence 3
        // below.
        var third = TutorialLevels()[2];
        var run = HostProcess.Run("--headless", "--frames", "30", "--scene", third, "--data-dir", Data, "--report", Report);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var r = HostProcess.ReadReport(Report);
        Assert.Equal(third, r.GetProperty("scene").GetString());
        Assert.Equal(3, r.GetProperty("level").GetInt32());
        // TryGetProperty throws unless the element is an object, so this line also requires that
        // the store was readable. The level must be absent from it, not merely unchanged: starting
        // in a chosen scene is not progress.
        Assert.False(r.GetProperty("store").TryGetProperty("level", out _));
    }

    [Fact]
    public void AScriptedTapInTheLobbyStartsTheWalk()
    {
        var input = Path.Combine(temp, "tap.txt");
        // The first line checks in passing that a script may hold # comments. The press and
        // release lie in neighbouring frames, and the run ends soon after them, at 70 frames,
        // while the walk to the first checkpoint is still going on.
        File.WriteAllText(input, "# tap in the middle of the screen\n60 down 270 480\n61 up 270 480\n");
        var run = HostProcess.Run("--headless", "--frames", "70", "--data-dir", Data, "--input", input, "--report", Report);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var r = HostProcess.ReadReport(Report);
        Assert.Equal("MovingToFirstCheckpoint", r.GetProperty("state").GetString());
        Assert.Equal(1, r.GetProperty("sounds").GetProperty("tap").GetInt32());
    }

    [Fact]
    public void TheReportCountsTheMusicStartedInTheLobbyBesideTheSounds()
    {
        var run = HostProcess.Run("--headless", "--frames", "30", "--data-dir", Data, "--report", Report);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var music = HostProcess.ReadReport(Report).GetProperty("music");
        // Whitespace is stripped so the report's layout does not matter. Comparing the whole
        // object means that one piece of music was started, once: a second start would give 2,
        // another track a second key.
        Assert.Equal("""{"arcade":1}""", music.GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
    }

    /// <summary>
    /// Each row holds the component to put on the Game object, the field the message must name and
    /// a detail it must contain. The first misspells the type, the second has a valid type but
    /// refers to an object that the scene does not have.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        { """{ "type": "Gmae", "globalSettings": "/Settings" }""", "components[0].type", "did you mean 'Game'" },
        { """{ "type": "Game", "globalSettings": "/Setings" }""", "Game.globalSettings", "/Setings" },
    };

    [Fact]
    public void ProjectSettingsThatDoNotLoadStillGiveAReportSayingWhy()
    {
        // A private copy is changed because the shipped folder is shared with the other tests.
        var content = HostProcess.CopyContent(Path.Combine(temp, "content"));
        File.WriteAllText(Path.Combine(content, "project.json"), "{ \"layers\": { \"0\": \"Ground\" } }");
        var run = HostProcess.Run("--headless", "--frames", "5", "--content", content, "--data-dir", Data, "--report", Report);
        Assert.Equal(3, run.ExitCode);
        var r = HostProcess.ReadReport(Report);
        Assert.Equal(3, r.GetProperty("exitCode").GetInt32());
        // The reason in the report must equal the message on the error stream, so a script can
        // read either one.
        Assert.Equal(run.StdErr.Trim(), r.GetProperty("reason").GetString());
        // The settings fail before a scene is loaded, so there is no name to report.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, r.GetProperty("scene").ValueKind);
    }

    [Theory, MemberData(nameof(BrokenScenes))]
    public void BadContentStopsWithOneMessageNamingFileObjectAndField(string component, string field, string detail)
    {
        var content = HostProcess.CopyContent(Path.Combine(temp, "content"));
        // The scene also places the Settings prefab, so a reference to /Settings resolves and the
        // fault in the row is the only one to report.
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.json"),
            "{ \"objects\": [ { \"name\": \"Game\", \"components\": [ " + component + " ] }, { \"prefab\": \"Settings\" } ] }");
        var run = HostProcess.Run("--headless", "--frames", "5", "--content", content, "--scene", "Broken", "--data-dir", Data);
        Assert.Equal(3, run.ExitCode);
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line: a stack trace or a second message that follows from the first would
        // fail here.
        var line = Assert.Single(lines);
        Assert.Contains("scenes/Broken.json", line);
        Assert.Contains("/Game", line);
        Assert.Contains(field, line);
        Assert.Contains(detail, line);
    }

    /// <summary>
    /// The first row empties both level lists, since either one alone would still name levels. The
    /// second removes the Game component's reference to the settings, which takes a single edit, so
    /// its second pair is null.
    /// </summary>
    [Theory]
    [InlineData("\"tutorialLevels\": [\"Tutorial1\", \"Tutorial2\", \"Tutorial3\"]", "\"tutorialLevels\": []", "\"loopLevels\": [\"Meadow\", \"Canyon\", \"Harbor\", \"Snowfield\", \"Rooftop\", \"Lab\", \"Oasis\", \"Forest\", \"Volcano\"]", "\"loopLevels\": []",
        "prefabs/Settings.json", "GlobalSettings.tutorialLevels")]
    [InlineData("\"type\": \"Game\", \"globalSettings\": \"/Settings\"", "\"type\": \"Game\"", null, null, "scenes/Entry.json", "Game.globalSettings")]
    public void ContentWithNoLevelToLoadIsRefusedAtLoadNamingFileAndField(string find, string replace, string? find2, string? replace2, string file, string field)
    {
        var content = HostProcess.CopyContent(Path.Combine(temp, "content"));
        var target = Path.Combine(content, file);
        var text = File.ReadAllText(target);
        // Replace does nothing when the text is not found. This check makes a reworded content
        // file fail here, rather than later as a run that unexpectedly succeeds.
        Assert.Contains(find, text);
        text = text.Replace(find, replace);
        if (find2 != null) text = text.Replace(find2, replace2);
        File.WriteAllText(target, text);
        var run = HostProcess.Run("--headless", "--frames", "30", "--content", content, "--data-dir", Data, "--report", Report);
        Assert.Equal(3, run.ExitCode);
        var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line);
        Assert.Contains(field, line);
    }

    /// <summary>
    /// The rows cover a value that is no number, a number out of range, an unknown option and an
    /// option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--dt", "0")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    public void BadArgumentsExitTwoWithAUsageLine(params string[] args)
    {
        var run = HostProcess.Run(args.Prepend("--headless").ToArray());
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: cubeburst", run.StdErr);
    }

    /// <summary>
    /// The third row has neither a leading slash nor dots and is refused all the same: a scene is
    /// given by its bare name, not by a path. The exit code is 3, as for bad content, not the 2 of
    /// a malformed command line.
    /// </summary>
    [Theory]
    [InlineData("../Entry")]
    [InlineData("/etc/passwd")]
    [InlineData("scenes/Level1")]
    public void SceneNamesThatReachOutsideTheContentAreRefused(string name)
    {
        var run = HostProcess.Run("--headless", "--frames", "1", "--scene", name, "--data-dir", Data);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("refused", run.StdErr);
    }

    [Fact]
    public void ABadInputScriptNamesItsLine()
    {
        var input = Path.Combine(temp, "bad.txt");
        // The first line is valid and the second uses an unknown verb, so the expected bad.txt:2
        // shows that script lines are counted from 1.
        File.WriteAllText(input, "0 down 1 1\n3 press 4 4\n");
        var run = HostProcess.Run("--headless", "--frames", "1", "--input", input, "--data-dir", Data);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("bad.txt:2", run.StdErr);
    }

    [Fact]
    public void AnInputScriptThatNeverEndsIsRefusedNotReadIntoMemory()
    {
        // /dev/zero has no end and no useful length to ask for beforehand, so the limit has to
        // hold while the script is being read.
        var run = HostProcess.Run("--headless", "--frames", "1", "--input", "/dev/zero", "--data-dir", Data);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("/dev/zero: an input script holds at most 16 MB", run.StdErr);
    }
}
