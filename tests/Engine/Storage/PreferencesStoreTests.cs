/*
 * Exercises the preferences store against real files, mostly by writing with one store and opening
 * a second on the same folder, which shows what is on disk rather than in the first store's
 * memory. Loading happens in the constructor, so a test must put its file in place before it
 * creates the store. Damaged files, leftover temporary files, writing behind and a killed process
 * are covered as well as plain saves. Related keys such as a counter and its negative reveal a
 * store mixed from two saves.
 */
using System.Diagnostics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Tests.Engine.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// The test framework constructs the class anew for each test and each data row, so cases never
    /// see each other's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void WritesStayInMemoryUntilSavedThenSurviveAReopen()
    {
        var a = new PreferencesStore(dir);
        Assert.Equal(1, a.GetInt("level", 1));
        a.SetInt("level", 4);
        a.SetInt("coins", 12);
        Assert.Equal(4, a.GetInt("level", 1));
        // A second store reads the folder afresh and still finds the default 1, although the first
        // already answers 4.
        Assert.Equal(1, new PreferencesStore(dir).GetInt("level", 1));
        a.Save();
        var b = new PreferencesStore(dir);
        Assert.Equal(4, b.GetInt("level", 1));
        Assert.Equal(12, b.GetInt("coins"));
        Assert.False(File.Exists(Path.Combine(dir, PreferencesStore.FileName + ".tmp")));
    }

    /// <summary>
    /// The rows differ in how they fail: cut short, an array in place of an object, text in place
    /// of a number, and a number above the 32-bit limit of 2147483647 are among them.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 3, ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"level\": \"three\" }")]
    [InlineData("{ \"level\": 99999999999 }")]
    [InlineData("\0\0\0\0")]
    [InlineData("")]
    [InlineData("{")]
    public void AnUnreadableStoreIsSetAsideReportedOnceAndDefaultsServe(string content)
    {
        File.WriteAllText(Path.Combine(dir, PreferencesStore.FileName), content);
        var log = new DebugLog();
        var lines = new List<string>();
        // The sink must be attached before the store is created, because the warning is logged
        // during construction.
        log.AddSink(lines.Add);
        var store = new PreferencesStore(dir, log);
        Assert.Equal(1, store.GetInt("level", 1));
        Assert.Single(lines);
        Assert.StartsWith("WARNING: PreferencesStore.Load", lines[0]);
        Assert.Single(Directory.GetFiles(dir, PreferencesStore.FileName + ".unreadable-*"));
        store.SetInt("level", 2);
        store.Save();
        Assert.Equal(2, new PreferencesStore(dir, log).GetInt("level", 1));
        // The reopened store used the same log, so a count still at one shows that the saved
        // replacement loaded without a warning.
        Assert.Single(lines);
    }

    [Fact]
    public void UnreadableStoresSetAsideInTheSameSecondAreAllKept()
    {
        var path = Path.Combine(dir, PreferencesStore.FileName);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "broken " + i);
            // Constructing the store is enough to move the broken file aside, which frees the path
            // for the next round.
            _ = new PreferencesStore(dir);
        }
        // Sorting the contents makes the comparison independent of the names the files were given.
        var kept = Directory.GetFiles(dir, PreferencesStore.FileName + ".unreadable-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "broken 0", "broken 1", "broken 2" }, kept);
    }

    [Fact]
    public void ALeftOverHalfWrittenTemporaryFileDoesNotMatter()
    {
        var a = new PreferencesStore(dir);
        a.SetInt("coins", 5);
        a.Save();
        // What a crash in the middle of writing the next save leaves behind.
        File.WriteAllText(Path.Combine(dir, PreferencesStore.FileName + ".tmp"), "{ \"coins\": 6, \"lev");
        var b = new PreferencesStore(dir);
        // The leftover holds 6 but the last completed save holds 5, so 5 shows that the temporary
        // file is not taken for the store.
        Assert.Equal(5, b.GetInt("coins"));
        b.SetInt("coins", 7);
        b.Save();
        Assert.Equal(7, new PreferencesStore(dir).GetInt("coins"));
    }

    [Fact]
    public void SavesWrittenBehindLeaveTheLastOnDiskOnceFlushedAndEveryOneReadsWhole()
    {
        var a = new PreferencesStore(dir, writeBehind: true);
        // Coins landing in quick succession: the writer falls behind and takes only the newest store each time.
        for (int coins = 1; coins <= 300; coins++)
        {
            a.SetInt("coins", coins);
            // Both keys change before each save, so any complete store satisfies check = -coins. A
            // file holding coins 97 with check -96 would be a mixture of two saves.
            a.SetInt("check", -coins);
            a.Save();
            if (coins % 50 != 0) continue;
            var seen = new PreferencesStore(dir);
            // If nothing has been written yet, both defaults are 0 and the check still holds,
            // which is why the range below starts at 0.
            Assert.Equal(-seen.GetInt("coins", 0), seen.GetInt("check", 0));
            Assert.InRange(seen.GetInt("coins", 0), 0, coins);
        }
        a.SetInt("level", 3);
        a.Save();
        // A save that writes behind may return before the file is written, so the exact values can
        // be asserted only after the flush.
        a.Flush();
        var b = new PreferencesStore(dir);
        Assert.Equal(300, b.GetInt("coins"));
        Assert.Equal(3, b.GetInt("level"));
        Assert.False(File.Exists(Path.Combine(dir, PreferencesStore.FileName + ".tmp")));
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillingAProcessThatSavesInALoopNeverLeavesATornStore(bool writeBehind)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "StoreCrashChild.dll");
        Assert.True(File.Exists(child), "the crash child is built beside the tests: " + child);
        // The fixed seed gives the same sequence of waits on each run, though the moment at which
        // a kill lands still varies.
        var rng = new Random(12345);
        // Carried across rounds, because the children share one folder and the counter may never
        // fall below what an earlier round left.
        int last = 0;
        for (int round = 0; round < 12; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(dir);
            if (writeBehind) psi.ArgumentList.Add("behind");
            using var p = Process.Start(psi)!;
            // Kill after a varying number of saves, whatever step of a save the child is in.
            int waitFor = rng.Next(1, 6);
            string? said = null;
            // A null line means that the child ended its output early, so the assertion stops the
            // round there. After the loop, the variable holds the last number read.
            for (int k = 0; k < waitFor; k++) Assert.NotNull(said = p.StandardOutput.ReadLine());
            p.Kill();
            // The child must be gone before the folder is opened, or it could still be writing
            // while the store is read.
            p.WaitForExit();

            var store = new PreferencesStore(dir);
            // The default -1 is below any value of last, so a missing counter fails the next
            // assertion instead of passing unnoticed.
            int counter = store.GetInt("counter", -1);
            Assert.True(counter >= last, $"round {round}: counter went back from {last} to {counter}");
            // What the child said was on disk is: a kill loses at most the saves after it.
            Assert.True(counter >= int.Parse(said!), $"round {round}: the child had {said} on disk, the store holds {counter}");
            Assert.Equal(-counter, store.GetInt("check", 1));
            // Keys that depend on the counter must come from the same save: a counter of 7
            // requires check -7 and padding49 343.
            Assert.Equal(counter * 49, store.GetInt("padding49", -1));
            Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
            last = counter;
        }
    }

    [Fact]
    public void ADeletedKeyStaysGoneAfterASaveAndTheOthersStay()
    {
        var a = new PreferencesStore(dir);
        a.SetInt("finalItemProgress0", 40);
        a.SetInt("coins", 12);
        a.SetInt("level", 3);
        a.Save();
        // Coins is already on disk from the first save, so the second save has to remove it from
        // the file and not merely leave it out of memory.
        a.DeleteKey("coins");
        a.DeleteKey("missing");
        Assert.False(a.HasKey("coins"));
        a.SetInt("level", 4);
        a.Save();
        var b = new PreferencesStore(dir);
        Assert.False(b.HasKey("coins"));
        Assert.Equal(4, b.GetInt("level"));
        Assert.Equal(40, b.GetInt("finalItemProgress0"));
        Assert.Equal(new[] { "finalItemProgress0", "level" }, b.Snapshot().Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void SavesAndLoadsLeaveNoFileOfTheStoreOpen()
    {
        if (!OperatingSystem.IsLinux()) return; // the open files are read from /proc
        // A save at every coin: a handle left open each time would run the process out of them in a long session.
        var a = new PreferencesStore(dir);
        for (int i = 0; i < 20; i++)
        {
            a.SetInt("coins", i);
            a.Save();
        }
        _ = new PreferencesStore(dir);
        // A descriptor can close between the listing and this lookup, including the one used for
        // the listing itself. Such an entry becomes null and is filtered out below.
        static string? Target(string fd) { try { return new FileInfo(fd).LinkTarget; } catch (IOException) { return null; } }
        // Only links that point into this test's folder count, so handles held by the test runner
        // or other tests do not disturb the result.
        var open = Directory.GetFiles("/proc/self/fd").Select(Target).Where(t => t != null && t.StartsWith(dir, StringComparison.Ordinal)).ToList();
        Assert.Empty(open);
    }
}
