namespace Cubeburst.Tests.Desktop.Window;

/// <summary>The window follows the same loop rules as the headless host: report at exit, solver threads by clock.</summary>
public class WindowHostTests
{
    [WindowFact]
    public void AWindowRunOnTheRealClockUsesWorkerThreadsWatchesItsFrameRateAndWritesItsReport()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-window-");
        try
        {
            var report = Path.Combine(dir.FullName, "report.json");
            var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--frames", "60", "--width", "90", "--height", "160", "--data-dir", dir.FullName, "--report", report });
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Equal(60, HostProcess.ReadReport(report).GetProperty("frames").GetInt32());
            var log = File.ReadAllText(Path.Combine(dir.FullName, "cubeburst.log"));
            Assert.Contains("physics: worker threads (real clock)", log);
            // Xvfb has no vertical blank to wait for: the host watches the rate and caps it once a second runs
            // too fast (a driven window run checks the cap, see QuickPressWindowTests).
            Assert.Contains("vsync asked; the display refreshes at", log);
        }
        finally { dir.Delete(recursive: true); }
    }

    [WindowFact]
    public void AWindowRunOnAFixedFrameTimeUsesOneThread()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-window-");
        try
        {
            // With --dt the threading choice flips to one thread, as the log line checked below
            // says.
            var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--frames", "5", "--dt", "0.02", "--fps", "200", "--width", "90", "--height", "160", "--data-dir", dir.FullName });
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var log = File.ReadAllText(Path.Combine(dir.FullName, "cubeburst.log"));
            Assert.Contains("physics: one thread (fixed frame time)", log);
            Assert.DoesNotContain("vsync", log);
        }
        finally { dir.Delete(recursive: true); }
    }
}
