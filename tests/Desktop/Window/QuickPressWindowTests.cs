using System.Globalization;
using System.Text.RegularExpressions;

namespace Cubeburst.Tests.Desktop.Window;

/// <summary>
/// Presses shorter than a frame, keys and the left button, Esc included, reach the game in a real window: each is
/// pressed and released under a millisecond apart (0) or 8 ms apart, while the window runs at 10 frames a second
/// or waits for the display. The record of the run shows what the game took in, frame by frame.
/// </summary>
public class QuickPressWindowTests
{
    [DrivenWindowTheory]
    [InlineData("10", 0)]
    [InlineData("10", 8)]
    [InlineData(null, 0)]
    public void EveryQuickPressReachesTheGameInOrderAndEscQuits(string? fps, int holdMs)
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-press-");
        try
        {
            var record = Path.Combine(dir.FullName, "record.txt");
            var report = Path.Combine(dir.FullName, "report.json");
            var args = new List<string> { "--width", "540", "--height", "960", "--data-dir", dir.FullName, "--record", record, "--report", report };
            if (fps != null) args.AddRange(new[] { "--fps", fps });
            string hold = holdMs == 0 ? "" : $"sleep {holdMs / 1000.0:0.000} ";
            string Key(string k) => holdMs == 0 ? $"xdotool key {k}" : $"xdotool keydown {k} {hold}keyup {k}";
            // The lobby takes the click and starts the first level; P pauses and resumes, F3 and M answer as well.
            var drive = string.Join("\nsleep 0.3\n",
                "xdotool mousemove --window $WIN 270 700\nsleep 1",
                holdMs == 0 ? "xdotool click 1" : $"xdotool mousedown 1 {hold}mouseup 1",
                Key("p"), Key("p"), Key("F3"), Key("m"),
                "sleep 1.5\n" + Key("Escape"));
            var (code, output) = DrivenWindow.Run(dir.FullName, args, drive);
            Assert.True(code == 0, $"exit {code}\n{output}");
            Assert.DoesNotContain("still running", output);

            var lines = File.ReadAllLines(record);
            var taken = lines.Select(l => l.Split(' ')).Where(p => p.Length > 1 && p[1] is "down" or "up" or "key")
                .Select(p => p[1] == "key" ? "key " + p[2] : p[1]).ToArray();
            Assert.Equal(new[] { "down", "up", "key P", "key P", "key F3", "key M" }, taken);
            var log = File.ReadAllText(Path.Combine(dir.FullName, "cubeburst.log"));
            Assert.Contains("paused (P)", log);
            Assert.Contains("resumed (P)", log);
            Assert.Contains("sound muted (M)", log);
            Assert.NotEqual("Lobby", HostProcess.ReadReport(report).GetProperty("state").GetString());

            // The frame rate holds to the cap asked for, or to the display's refresh once the window found that vsync
            // did not hold (Xvfb waits for no display): over the run's last second of capped frames, at most a tenth more.
            // A machine too busy to run a whole second over the refresh never caps, and then nothing is held.
            int limit = fps != null ? int.Parse(fps, CultureInfo.InvariantCulture)
                : int.Parse(Regex.Match(log, @"the display refreshes at (\d+) Hz").Groups[1].Value, CultureInfo.InvariantCulture);
            var capped = Regex.Match(log, @"capping at \d+ frames a second from frame (\d+)");
            if (fps == null && !capped.Success) return;
            int from = capped.Success ? int.Parse(capped.Groups[1].Value, CultureInfo.InvariantCulture) + 1 : 0;
            var frameTimes = FrameTimes(lines);
            double span = 0;
            int frames = 0;
            for (int i = frameTimes.Count - 1; i >= from && span < 1; i--, frames++) span += frameTimes[i];
            Assert.True(frames <= limit * 1.1 * span + 1, $"{frames} frames in the last {span:0.00} s, held to {limit} a second");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Each frame's time from a record: a window writes a dt line whenever it changes, and the frame count at the end.</summary>
    static List<double> FrameTimes(string[] lines)
    {
        var changes = new Dictionary<long, double>();
        long end = 0;
        foreach (var p in lines.Select(l => l.Split(' ')))
        {
            if (p.Length < 2 || !long.TryParse(p[0], out long frame)) continue;
            if (p[1] == "dt") changes[frame] = double.Parse(p[2], CultureInfo.InvariantCulture);
            else if (p[1] == "end") end = frame;
        }
        var times = new List<double>();
        double dt = 0;
        for (long f = 0; f < end; f++) times.Add(dt = changes.TryGetValue(f, out var d) ? d : dt);
        return times;
    }
}
