/*
 * Checks RotatingLogFile through the files it leaves on disk: how it rotates at its size limit,
 * and how it folds repeated lines. Each test closes the log before reading, and works in a
 * temporary directory that is deleted even when an assertion fails.
 */
using Cubeburst.Desktop.Data;

namespace Cubeburst.Tests.Desktop;

public class RotatingLogFileTests
{
    [Fact]
    public void FullFilesMoveUpAndTheOldestIsDropped()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            using (var log = new RotatingLogFile(path, maxBytes: 300, keep: 2))
                for (int i = 0; i < 40; i++) log.WriteLine($"line {i:00} " + new string('x', 40)); // 49 bytes a line: 6 per file
            // Forty lines at six a file leave 36 to 39 in game.log, 30 to 35 in .1 and 24 to 29 in
            // .2; the earlier ones are gone.
            Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName).Order());
            var newest = File.ReadAllLines(path);
            Assert.Equal("line 39", newest[^1][..7]);
            Assert.All(Directory.GetFiles(dir.FullName), f => Assert.True(new FileInfo(f).Length <= 300));
            // Files hold consecutive runs of lines, older files the earlier ones.
            var all = File.ReadAllLines(path + ".2").Concat(File.ReadAllLines(path + ".1")).Concat(newest).Select(l => int.Parse(l[5..7])).ToList();
            // Counts on from whichever line survived first, so a line lost or out of order at a
            // file boundary fails here.
            Assert.Equal(Enumerable.Range(all[0], all.Count), all);
            Assert.Equal(39, all[^1]);

            // A new process appends to the current file and rotates on the same limit.
            using (var log = new RotatingLogFile(path, maxBytes: 300, keep: 2)) log.WriteLine("again");
            Assert.Equal("again", File.ReadAllLines(path)[^1]);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ALineRepeatedUnchangedIsFoldedIntoOneCountWhenTheNextDifferentLineComes()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            using (var log = new RotatingLogFile(path))
            {
                log.WriteLine("start");
                // The first of these is written as it stands and the other 2562 are only counted,
                // hence the number expected below.
                for (int i = 0; i < 2563; i++) log.WriteLine("raycast hit 1: RaycastWall");
                log.WriteLine("raycast hit 2: Chest");
                log.WriteLine("raycast hit 1: RaycastWall");
                log.WriteLine("raycast hit 1: RaycastWall");
                log.WriteUrgent("ERROR: stop"); // an urgent line is never folded away, and ends the run first
                log.WriteLine("tail");
                // No different line follows this repeat, so its count can only be written when the
                // log is closed.
                log.WriteLine("tail");
            }
            // A count covers one unbroken run: the wall line that returns after the chest is
            // written out again and counted from one.
            Assert.Equal(new[]
            {
                "start", "raycast hit 1: RaycastWall", LogFold.RepeatedLine(2562), "raycast hit 2: Chest",
                "raycast hit 1: RaycastWall", LogFold.RepeatedLine(1), "ERROR: stop", "tail", LogFold.RepeatedLine(1),
            }, File.ReadAllLines(path));
        }
        finally { dir.Delete(true); }
    }
}
