using Cubeburst.Desktop;
using Cubeburst.Desktop.CommandLine;
using Cubeburst.Desktop.Input;
using Cubeburst.Engine.Core;
using Cubeburst.Tests.Desktop.Validation;

namespace Cubeburst.Tests.Desktop;

public sealed class InputRecordTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("record-").FullName;
    // A level with a stop to walk to and a barrel to shoot at.
    readonly ValidContent content = new();

    public void Dispose()
    {
        Directory.Delete(temp, recursive: true);
        content.Dispose();
    }

    string File(string name) => Path.Combine(temp, name);

    /// <summary>A headless run of the game on the test level in this process, each in a data folder of its own; returns the report's bytes.</summary>
    byte[] Run(string name, params string[] args) => RunOn(content.Root, name, args);

    byte[] RunOn(string contentDir, string name, params string[] args)
    {
        var report = File(name + ".json");
        var all = args.Concat(new[] { "--headless", "--content", contentDir, "--data-dir", File(name + "-data"), "--report", report }).ToArray();
        var options = new HostCommand().Parse(all, TextWriter.Null, TextWriter.Null, out int parsed);
        Assert.True(options != null, "arguments refused: " + parsed);
        var host = new HeadlessHost(options!, InputScript.Load(options!.InputFile), TextWriter.Null) { Error = TextWriter.Null };
        Assert.Equal(ExitCode.Ok, host.Run());
        return System.IO.File.ReadAllBytes(report);
    }

    static string[] Lines(string file) =>
        System.IO.File.ReadAllLines(file).Where(l => l.Length > 0 && l[0] != '#').ToArray();

    [Fact]
    public void AScriptedRunRecordedAndReplayedGivesTheSameReport()
    {
        // The lobby tap as two events in one frame (the second waits a frame), then at the stop a hold with moves that
        // charges, and taps at the barrel.
        System.IO.File.WriteAllText(File("script.txt"),
            "40 down 270 480\n40 up 270 480\n60 down 100 700\n62 move 120.5 690.25\n70 move 300 500\n90 up 300 500\n"
            + "200 down 270 400\n230 move 270 420\n260 up 270 420\n280 down 270 500\n281 up 270 500\n");
        var scripted = Run("scripted", "--frames", "330", "--seed", "7", "--input", File("script.txt"), "--record", File("rec.txt"));
        // The recording says where the run stopped.
        var replayed = Run("replayed", "--seed", "7", "--input", File("rec.txt"));
        Assert.Equal(scripted, replayed);

        var rec = Lines(File("rec.txt"));
        Assert.Equal(new[] { "0 screen 540 960", "0 dt 0.016666668" }, rec.Take(2));
        Assert.Equal(new[] { "40 down 270 480", "40 up 270 480", "60 down 100 700", "62 move 120.5 690.25" }, rec.Skip(2).Take(4));
        Assert.Equal("330 end", rec[^1]);
    }

    [Fact]
    public void APauseIsRecordedWhereItTookEffectSoTheReplayHoldsTheSameFrames()
    {
        // Paused during the walk, with a tap swallowed while paused; a window pausing on lost focus writes the same line.
        System.IO.File.WriteAllText(File("paused.txt"), "40 down 270 480\n41 up 270 480\n100 key P\n120 down 270 400\n121 up 270 400\n160 key P\n");
        var scripted = Run("paused", "--frames", "300", "--input", File("paused.txt"), "--record", File("paused-rec.txt"));
        var rec = Lines(File("paused-rec.txt"));
        Assert.Contains("100 key P", rec);
        Assert.Contains("160 key P", rec);
        Assert.Equal(scripted, Run("paused-replay", "--input", File("paused-rec.txt")));
    }

    [Fact]
    public void ARecordingWithChangingFrameTimesReplaysAlikeTwiceAndOnTheTimesItGives()
    {
        // As a window writes it: a frame time for every frame and a resize on the way.
        var rng = new System.Random(3);
        var lines = new List<string> { "0 screen 720 1280" };
        for (int f = 0; f < 240; f++)
        {
            lines.Add(f + " dt " + (0.008f + (float)rng.NextDouble() * 0.04f).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            if (f == 100) lines.Add("100 screen 540 960");
        }
        lines.AddRange(new[] { "30 down 360 640", "31 up 360 640", "120 down 200 500", "121 move 210 505", "160 up 210 505", "240 end" });
        System.IO.File.WriteAllLines(File("window.txt"), lines);

        var first = Run("first", "--input", File("window.txt"), "--record", File("again.txt"));
        var second = Run("second", "--input", File("window.txt"));
        Assert.Equal(first, second);
        // The replay ran on the file's frame times and view sizes: recording it writes them back unchanged.
        static string[] Sorted(IEnumerable<string> l) => l.OrderBy(s => long.Parse(s.Split(' ')[0])).ThenBy(s => s.Split(' ')[1] switch { "screen" => 0, "dt" => 1, "end" => 3, _ => 2 }).ToArray();
        Assert.Equal(Sorted(lines), Sorted(Lines(File("again.txt"))));
    }

    [Fact]
    public void TheBotsRunRecordedReplaysWithoutTheBotToTheSameReport()
    {
        var played = RunOn(HostProcess.Stages, "bot", "--scene", "Level1", "--frames", "3000", "--autoplay", "--record", File("bot.txt"));
        var replayed = RunOn(HostProcess.Stages, "replay", "--scene", "Level1", "--input", File("bot.txt"));
        Assert.Equal(played, replayed);
        // The bot got somewhere worth repeating: the level was won and paid.
        var store = HostProcess.ReadReport(File("bot.json")).GetProperty("store");
        Assert.True(store.TryGetProperty("coins", out var coins) && coins.GetInt32() > 0, store.ToString());
    }

    [WindowFact]
    public void AWindowRunRecordedReplaysHeadlessToTheSameReport()
    {
        System.IO.File.WriteAllText(File("tap.txt"), "40 down 270 480\n41 up 270 480\n70 down 200 300\n85 up 220 310\n");
        var (code, _, stderr) = WindowTests.RunHost(new[] { "--frames", "100", "--fps", "30", "--content", content.Root, "--input", File("tap.txt"), "--record", File("win.txt"),
            "--data-dir", File("win-data"), "--report", File("win.json") });
        Assert.True(code == 0, stderr);
        // The window's real frame times went into the recording, one a frame at 30 a second.
        Assert.True(Lines(File("win.txt")).Count(l => l.Split(' ')[1] == "dt") > 10);
        var replayed = Run("replay", "--input", File("win.txt"));
        Assert.Equal(System.IO.File.ReadAllBytes(File("win.json")), replayed);
    }

    [WindowFact]
    public void AWindowRunsPlaySettingsGoIntoItsRecordingSoTheReplayPlaysWithThem()
    {
        // Charging by a second tap, short-lived pieces under a low cap: the replay starts with the same, though
        // a headless run reads no settings of its own.
        Directory.CreateDirectory(File("set-data"));
        System.IO.File.WriteAllText(Path.Combine(File("set-data"), "settings.json"), """{ "tapToCharge": true, "pieceLife": 0.5, "loosePieces": 100 }""");
        System.IO.File.WriteAllText(File("tap.txt"), "40 down 270 480\n41 up 270 480\n70 down 200 300\n85 up 220 310\n120 down 200 300\n121 up 200 300\n");
        var (code, _, stderr) = WindowTests.RunHost(new[] { "--frames", "200", "--fps", "30", "--content", content.Root, "--input", File("tap.txt"), "--record", File("set.txt"),
            "--data-dir", File("set-data"), "--report", File("set.json") });
        Assert.True(code == 0, stderr);
        Assert.Equal(new[] { "0 setting tapToCharge true", "0 setting loosePieces 100", "0 setting pieceLife 0.5" }, Lines(File("set.txt")).Where(l => l.Split(' ')[1] == "setting"));
        Assert.Equal(System.IO.File.ReadAllBytes(File("set.json")), Run("set-replay", "--input", File("set.txt")));
    }

    public static TheoryData<string, string> BadLines => new()
    {
        { "0 dt 0", "frame time above 0" },
        { "0 dt fast", "FRAME dt SECONDS" },
        { "0 screen 540", "FRAME screen W H" },
        { "0 screen 0 960", "FRAME screen W H" },
        { "0 dt 0.1\n0 dt 0.2", "a second 'dt' line for frame 0" },
        { "0 down 1", "FRAME down|move|up X Y" },
        { "0 jump 1 1", "unknown event 'jump'" },
        { "5 end now", "expected 'FRAME end'" },
        { "5 end\n9 end", "a second 'end' line" },
        { "0 pad axis 2 0.5", "FRAME pad axis 0|1 VALUE" },
        { "0 pad axis 0 3", "FRAME pad axis 0|1 VALUE" },
        { "0 pad down Z", "unknown pad button 'Z'" },
        { "0 pad press A", "FRAME pad down|up BUTTON" },
        { "0 setting speed 2", "'speed' is not a setting a script sets" },
        { "0 setting pieceLife 3", "pieceLife is not a number from 0.25 to 1" },
        { "0 setting tapToCharge", "FRAME setting NAME VALUE" },
    };

    [Theory, MemberData(nameof(BadLines))]
    public void ABadLineIsRefusedWithItsPlace(string text, string why)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n" + text + "\n", "in.txt"));
        Assert.StartsWith("in.txt:", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void FrameTimesAndSizesHoldFromTheirFrameOn()
    {
        var s = InputScript.Parse("5 dt 0.05\n20 dt 0.01\n10 screen 100 200\n", "in.txt");
        Assert.True(s.HasFrameTimes);
        Assert.Equal(new float?[] { null, 0.05f, 0.05f, 0.01f, 0.01f }, new long[] { 4, 5, 19, 20, 999 }.Select(f => s.FrameTime(f)));
        var screen = new Screen();
        s.ApplyScreen(9, screen);
        Assert.Equal((540, 960), (screen.Width, screen.Height));
        s.ApplyScreen(10, screen);
        Assert.Equal((100, 200), (screen.Width, screen.Height));
    }
}
