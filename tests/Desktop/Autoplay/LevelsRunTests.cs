/*
 * Starts the game as a separate headless process and judges it by its exit code, its error text
 * and the JSON report it writes. One test lets the bot finish two levels, the other cuts the run
 * short by a frame limit. Data and report live in a temporary folder made for each test, so both
 * runs start at level 1.
 */
using System.Text.Json;

namespace Cubeburst.Tests.Desktop.Autoplay;

/// <summary>The bot playing a run of levels through the program, as CI does.</summary>
public sealed class LevelsRunTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("levels-").FullName;
    string Data => Path.Combine(temp, "data");
    string Report => Path.Combine(temp, "report.json");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void TwoLevelsFromAFreshDataFolderExitZeroWithTheStoreAtLevelThreeAndEachLevelsTime()
    {
        var run = HostProcess.Run("--headless", "--autoplay", "--levels", "2", "--data-dir", Data, "--report", Report);
        // The process's error output becomes the failure message, as the exit code alone would not
        // say what went wrong.
        Assert.True(run.ExitCode == 0, run.StdErr);
        var r = HostProcess.ReadReport(Report);
        Assert.Equal(2, r.GetProperty("levelsCompleted").GetInt32());
        Assert.Equal(0, r.GetProperty("levelsFailed").GetInt32());
        // The saved level is the next one to play, so completing 1 and 2 leaves 3.
        Assert.Equal(3, r.GetProperty("store").GetProperty("level").GetInt32());
        Assert.Equal(3, r.GetProperty("level").GetInt32());
        Assert.Equal("Lobby", r.GetProperty("state").GetString());
        var times = r.GetProperty("levelTimes").EnumerateArray().ToList();
        Assert.Equal(new[] { 1, 2 }, times.Select(t => t.GetProperty("level").GetInt32()));
        Assert.All(times, t => Assert.InRange(t.GetProperty("seconds").GetDouble(), 1.0, 120.0));
        int shots = r.GetProperty("shots").GetInt32(), hits = r.GetProperty("hits").GetInt32();
        // At least one shot must hit, and hits can never outnumber shots.
        Assert.InRange(hits, 1, shots);
        // Every shot sounds once, plain or charged.
        var sounds = r.GetProperty("sounds");
        Assert.Equal(shots, Plays(sounds, "shot") + Plays(sounds, "charged"));
    }

    /// <summary>
    /// A clip missing from the report counts as 0 plays, so a run without charged shots still adds
    /// up.
    /// </summary>
    static int Plays(JsonElement sounds, string clip) => sounds.TryGetProperty(clip, out var n) ? n.GetInt32() : 0;

    [Fact]
    public void FramesRunningOutBeforeTheLevelsAskedExitEightAndSaySo()
    {
        var run = HostProcess.Run("--headless", "--autoplay", "--levels", "2", "--frames", "300", "--data-dir", Data, "--report", Report);
        Assert.Equal(8, run.ExitCode);
        // The message has to name the levels done, the levels asked for and the frame limit, so
        // that a short run explains itself.
        Assert.Contains("0 of 2 levels completed (0 failed) when the 300 frames ran out", run.StdErr);
        var r = HostProcess.ReadReport(Report);
        Assert.Equal(0, r.GetProperty("levelsCompleted").GetInt32());
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
    }
}
