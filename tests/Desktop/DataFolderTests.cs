/*
 * Runs the built program as a separate process and checks its exit code, its error text and the
 * files it leaves when a path it is given is taken or unusable. Each test lays out its own
 * obstacle in a temporary folder: a running first copy, a file where a folder is needed, or a
 * folder where a file is needed. Each kind of failure has its own exit code: 5 for a data folder
 * in use, 6 for the report, 7 for the screenshot and 9 for the recording. An unusable data folder,
 * by contrast, must not stop play.
 */
using System.Diagnostics;

namespace Cubeburst.Tests.Desktop;

/// <summary>The program on a data folder it shares or cannot use, and with output files it cannot write.</summary>
public sealed class DataFolderTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("data-folder-").FullName;

    /// <summary>
    /// Runs after each case, so a process started by a test must have ended by then or it could
    /// still be using the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoExitsFiveAndLeavesTheStoreAlone()
    {
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        var store = Path.Combine(data, "prefs.json");
        File.WriteAllText(store, """{ "coins": 40, "level": 2 }""");
        // Raw bytes are compared, so even a rewrite of the same values in another layout would be
        // noticed.
        var before = File.ReadAllBytes(store);

        // Started directly because HostProcess.Run hands back an exit code, and this copy has to
        // stay alive while the second one runs.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cubeburst.dll"));
        // The frame count is far more than the test needs, so the first copy does not finish by
        // itself and free the folder early.
        foreach (var a in new[] { "--headless", "--frames", "100000000", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            // The lock file appears held, in the same call that makes it.
            var wait = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "cubeburst.lock")) && wait.Elapsed < TimeSpan.FromMinutes(5) && !first.HasExited) Thread.Sleep(20);
            // The wait also ends on a timeout or when the first copy exits, so the lock file has
            // to be checked again here.
            Assert.True(File.Exists(Path.Combine(data, "cubeburst.lock")), "the first copy took the folder");
            var input = Path.Combine(temp, "tap.txt");
            File.WriteAllText(input, "60 down 270 480\n61 up 270 480\n");
            // The tap and the report are given so that the refusal is tested with both in play:
            // the store must stay unchanged and the report must still be written.
            var second = HostProcess.Run("--headless", "--frames", "300", "--data-dir", data, "--input", input, "--report", Path.Combine(temp, "r.json"));
            Assert.Equal(5, second.ExitCode);
            var line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another copy of the game is using the data folder " + data, line);
            // The report says how far it got (nowhere) and why; the store it did not read is not in it.
            var report = HostProcess.ReadReport(Path.Combine(temp, "r.json"));
            Assert.Equal(System.Text.Json.JsonValueKind.Null, report.GetProperty("state").ValueKind);
            Assert.Equal(System.Text.Json.JsonValueKind.Null, report.GetProperty("store").ValueKind);
            Assert.Equal(5, report.GetProperty("exitCode").GetInt32());
            Assert.StartsWith("another copy of the game is using the data folder " + data, report.GetProperty("reason").GetString());
            Assert.Equal(before, File.ReadAllBytes(store));
            Assert.False(first.HasExited, "the first copy plays on");
        }
        finally
        {
            // Kill ends the copy without an orderly exit, and waiting for it makes sure its hold
            // on the lock file is gone before the folder is used again.
            first.Kill();
            first.WaitForExit();
        }
        Assert.Equal(before, File.ReadAllBytes(store));
        // The lock file outlives the killed copy, so its mere presence must not count as the
        // folder being taken; the run below proves that by exiting with 0.
        Assert.Equal(new[] { "cubeburst.lock", "prefs.json" }, Directory.GetFiles(data).Select(Path.GetFileName).Order());
        // Once the first copy is gone the folder is free again.
        Assert.Equal(0, HostProcess.Run("--headless", "--frames", "5", "--data-dir", data).ExitCode);
    }

    [Fact]
    public void ADataFolderThatIsAFileStillPlays()
    {
        var data = Path.Combine(temp, "data");
        File.WriteAllText(data, "not a folder");
        // No folder can be made at this path, yet the game must reach the lobby within 120 frames,
        // and the file in the way must keep its text.
        var run = HostProcess.Run("--headless", "--frames", "120", "--data-dir", data, "--report", Path.Combine(temp, "r.json"));
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Equal("Lobby", HostProcess.ReadReport(Path.Combine(temp, "r.json")).GetProperty("state").GetString());
        Assert.Equal("not a folder", File.ReadAllText(data));
    }

    public static TheoryData<string> UnwritableReports => new() { "a folder", "under a file" };

    [Theory, MemberData(nameof(UnwritableReports))]
    public void AReportThatCannotBeWrittenSaysWhyAndExitsSix(string where)
    {
        var blocker = Path.Combine(temp, "blocker");
        string report;
        // Two ways to fail: the report path is itself a folder, or its parent is a plain file, so
        // that no file can be created below it.
        if (where == "a folder") { Directory.CreateDirectory(blocker); report = blocker; }
        else { File.WriteAllText(blocker, "x"); report = Path.Combine(blocker, "r.json"); }
        // The data folder is kept apart from the blocker, so the report is the only thing that can
        // fail.
        var run = HostProcess.Run("--headless", "--frames", "5", "--data-dir", Path.Combine(temp, "data"), "--report", report);
        Assert.Equal(6, run.ExitCode);
        var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cubeburst: cannot write the report " + report + ": ", line);
    }

    public static TheoryData<string> UnwritableRecordings => new() { "a folder", "under a file", "a full disk" };

    /// <summary>
    /// The first two cases fail when the file is opened, the full disk only once something is
    /// written. All three must end in the same single line and exit code. The last relies on a
    /// device found on Linux.
    /// </summary>
    [Theory, MemberData(nameof(UnwritableRecordings))]
    public void ARecordingThatCannotBeWrittenSaysWhyInOneLineAndExitsNine(string where)
    {
        var blocker = Path.Combine(temp, "blocker");
        string record = "/dev/full"; // opens, and every write to it fails as on a full disk
        if (where == "a folder") { Directory.CreateDirectory(blocker); record = blocker; }
        else if (where == "under a file") { File.WriteAllText(blocker, "x"); record = Path.Combine(blocker, "r.txt"); }
        var run = HostProcess.Run("--headless", "--frames", "200", "--data-dir", Path.Combine(temp, "data"), "--record", record);
        Assert.Equal(9, run.ExitCode);
        var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cubeburst: cannot write the recording " + record + ": ", line);
        // Only the folder case has a fixed ending; for the others the reason after the path is
        // left open.
        if (where == "a folder") Assert.EndsWith("it is a folder; give the name of a file to write", line);
        Assert.DoesNotContain("Exception", line);
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenSaysWhyAndExitsSeven()
    {
        var folder = Path.Combine(temp, "shot.png");
        Directory.CreateDirectory(folder);
        // Played in a window, without the headless switch. The message is looked for anywhere in
        // the error output, so other lines may stand beside it.
        var (code, _, stderr) = WindowTests.RunHost(new[] { "--screenshot", folder, "--data-dir", Path.Combine(temp, "data") });
        Assert.Equal(7, code);
        Assert.Contains("cubeburst: cannot write the screenshot " + folder + ": it is a folder", stderr);
    }
}
