/*
 * Plays one level twice in separate headless processes with the same seed and compares the two
 * reports as text, so a difference in any character fails.
 */
namespace Cubeburst.Tests.Desktop;

public sealed class RepeatableRunTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("repeat-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void TwoProcessesPlayingTheSameLevelWithTheSameSeedWriteTheSameReport()
    {
        // Each process seeds its hashes afresh: anything ordered by them makes the two runs part within a few frames.
        var reports = new string[2];
        for (int i = 0; i < 2; i++)
        {
            // Each run has its own data directory, so nothing saved by the first can change the
            // second.
            var dir = Path.Combine(temp, "run" + i);
            var report = Path.Combine(dir, "report.json");
            var run = HostProcess.Run("--headless", "--autoplay", "--content", HostProcess.Stages, "--scene", "Level5", "--frames", "300", "--seed", "1",
                "--data-dir", Path.Combine(dir, "data"), "--report", report);
            Assert.True(run.ExitCode == 0, run.StdErr);
            reports[i] = File.ReadAllText(report);
        }
        // Two runs in which nothing happened would also match, so the first must have collected
        // some voxels.
        Assert.True(HostProcess.ReadReport(Path.Combine(temp, "run0", "report.json")).GetProperty("voxelsCollected").GetInt32() > 0,
            "the bot shot something down, so there was debris to go its own way");
        Assert.Equal(reports[0], reports[1]);
    }
}
