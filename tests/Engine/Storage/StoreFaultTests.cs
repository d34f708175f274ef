using System.Runtime.InteropServices;
using System.Text;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Tests.Engine.Storage;

/// <summary>A data folder or store file that cannot be used never stops the game and never loses what was stored.</summary>
public sealed class StoreFaultTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("prefs-fault-").FullName;
    readonly List<string> lines = new();
    readonly DebugLog log = new();

    /// <summary>
    /// The sink is attached before a test opens its store, because a store can already log while it
    /// is being constructed.
    /// </summary>
    public StoreFaultTests() => log.AddSink(lines.Add);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Store => Path.Combine(dir, PreferencesStore.FileName);

    /// <summary>Each returns the folder to give the store after spoiling something about it.</summary>
    public static TheoryData<string> Spoilers => new() { "folder is a file", "folder under a file", "store is a folder", "temporary file is a folder" };

    /// <summary>
    /// Blocks saving in one of four ways. In the first two the returned path cannot be a folder,
    /// since it is a file or lies beneath one; in the last two the folder is usable, but a
    /// directory occupies the name of the store or of its temporary file.
    /// </summary>
    string Spoil(string how)
    {
        switch (how)
        {
            case "folder is a file": File.WriteAllText(Path.Combine(dir, "data"), "x"); return Path.Combine(dir, "data");
            case "folder under a file": File.WriteAllText(Path.Combine(dir, "data"), "x"); return Path.Combine(dir, "data", "cubeburst");
            case "store is a folder": Directory.CreateDirectory(Store); return dir;
            case "temporary file is a folder": Directory.CreateDirectory(Store + ".tmp"); return dir;
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>Each spoiler for a store that writes as it saves and for one that writes behind.</summary>
    public static TheoryData<string, bool> SpoilersBothWays()
    {
        var cases = new TheoryData<string, bool>();
        foreach (string how in Spoilers) { cases.Add(how, false); cases.Add(how, true); }
        return cases;
    }

    [Theory, MemberData(nameof(SpoilersBothWays))]
    public void SavesThatFailKeepProgressInMemoryLogOnceAndTryAgain(string how, bool writeBehind)
    {
        var folder = Spoil(how);
        var store = new PreferencesStore(folder, log, writeBehind);
        for (int coins = 1; coins <= 3; coins++)
        {
            store.SetInt("coins", coins);
            store.Save();
            // Written behind, each failure is its own write (not one coalesced with the next coin's).
            store.Flush();
        }
        Assert.Equal(3, store.GetInt("coins"));
        Assert.True(store.SaveFailing);
        var warning = Assert.Single(lines);
        Assert.StartsWith("WARNING: PreferencesStore.Save - the store could not be saved", warning);
        Assert.Contains("the next save tries again", warning);
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));

        // Once the folder is fixed, the next save writes everything kept so far.
        foreach (var e in Directory.EnumerateFileSystemEntries(dir))
            if (Directory.Exists(e)) Directory.Delete(e, true); else File.Delete(e);
        store.SetInt("level", 2);
        store.Save();
        store.Flush();
        Assert.False(store.SaveFailing);
        var reopened = new PreferencesStore(folder);
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.Equal(2, reopened.GetInt("level"));
    }

    [Fact]
    public void AStoreThatCannotBeReadIsLeftInPlaceAndNeverOverwritten()
    {
        // Reading a folder fails as reading without permission does (and the tests may run with every permission).
        Directory.CreateDirectory(Store);
        // The marker file would disappear from this path if the store deleted, replaced or renamed
        // the folder standing in its place.
        File.WriteAllText(Path.Combine(Store, "keep.txt"), "mine");
        var store = new PreferencesStore(dir, log);
        store.SetInt("coins", 9);
        store.Save();
        Assert.Equal(9, store.GetInt("coins"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Store, "keep.txt")));
        Assert.Single(lines);
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        Assert.False(File.Exists(Store + ".tmp"));
    }

    [Fact]
    public void AStoreTheGameMayNotReadIsNeverReplaced()
    {
        // Too large to be a store: read as a store without permission is, it is refused before parsing.
        var text = "{ \"coins\": 50, \"pad\": \"" + new string('x', 2 << 20) + "\" }";
        // The text is well-formed JSON padded with 2 << 20 = 2097152 characters, so its size is
        // what makes the store refuse it.
        File.WriteAllText(Store, text);
        var store = new PreferencesStore(dir, log);
        store.SetInt("coins", 1);
        store.Save();
        Assert.NotNull(store.SavesOff);
        // The stored 50 was never taken in; the value set in this session is served from memory
        // although it cannot be saved.
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Contains("it is left where it is and not overwritten", Assert.Single(lines));
        Assert.Equal(text, File.ReadAllText(Store));
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        Assert.False(File.Exists(Store + ".tmp"));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Puts something that is not a plain file where the store goes; each would be read for ever, or block the start.</summary>
    string SpoilWithSpecialFile(string how)
    {
        switch (how)
        {
            case "link to an endless device": File.CreateSymbolicLink(Store, "/dev/zero"); return "/dev/zero";
            case "named pipe": Assert.Equal(0, mkfifo(Store, 420)); return "";
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("link to an endless device")]
    [InlineData("named pipe")]
    public async Task AStoreThatIsNotAPlainFileIsNotReadAndNeverReplaced(string how)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and /dev/zero as the game's own systems have them
        var target = SpoilWithSpecialFile(how);
        // A read that blocks stays blocked: wait a generous while, and open the pipe's other end to free the thread if it did.
        var load = Task.Run(() => new PreferencesStore(dir, log));
        bool done = await Task.WhenAny(load, Task.Delay(TimeSpan.FromMinutes(1))) == load;
        if (!done && how == "named pipe") using (File.OpenWrite(Store)) { }
        Assert.True(done, "the store's load never returned");
        var store = await load;
        Assert.NotNull(store.SavesOff);
        Assert.Contains("it is not a regular file", Assert.Single(lines));
        store.SetInt("coins", 3);
        store.Save();
        Assert.Equal(3, store.GetInt("coins"));
        // What was there is still there, as it was.
        var info = new FileInfo(Store);
        if (how == "named pipe") Assert.Equal(0, info.Length); // a save would have put a file of keys in its place
        else Assert.Equal(target, info.LinkTarget);
        Assert.Throws<IOException>(() => PreferencesStore.ReadLimited(Store));
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        Assert.False(File.Exists(Store + ".tmp"));
    }

    [Fact]
    public void AByteOrderMarkIsRead()
    {
        // The three bytes are written explicitly because File.WriteAllText, used by the other
        // tests, puts no byte order mark in front.
        File.WriteAllBytes(Store, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "level": 4, "coins": 30 }""")]);
        var store = new PreferencesStore(dir, log);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(30, store.GetInt("coins"));
        Assert.Empty(lines);
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
    }

    /// <summary>
    /// Each row has a good key on both sides of the bad one, so loading must carry on past the bad
    /// value. The bad values are a fraction, a text and a number beyond 32 bits.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": 3, "coins": 120.5, "finalItemIndex": 1 }""", "coins")]
    [InlineData("""{ "level": 3, "coins": "lots", "finalItemIndex": 1 }""", "coins")]
    [InlineData("""{ "level": 3, "finalItemProgress0": 99999999999, "finalItemIndex": 1 }""", "finalItemProgress0")]
    public void OneBadValueCostsOnlyItsKeyAndTheFileIsKeptAside(string text, string bad)
    {
        File.WriteAllText(Store, text);
        var store = new PreferencesStore(dir, log);
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(1, store.GetInt("finalItemIndex"));
        // The bad key is absent rather than zero, so callers get their own default for it.
        Assert.False(store.HasKey(bad));
        var warning = Assert.Single(lines);
        Assert.Contains($"the value of '{bad}' is not a 32-bit integer", warning);
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "*.unreadable-*"))));
        store.Save();
        // Saving after the partial load writes the surviving values to the normal path, and a
        // fresh store finds them there.
        Assert.Equal(3, new PreferencesStore(dir).GetInt("level"));
    }

    [Fact]
    public void AKeyThatIsNotTextCostsOnlyItselfAndTheFileIsKeptAside()
    {
        byte[] bytes = [.. Encoding.UTF8.GetBytes("{ \"level\": 3, \""), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes("\": 5, \"finalItemIndex\": 1 }")];
        File.WriteAllBytes(Store, bytes);
        var store = new PreferencesStore(dir, log);
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(1, store.GetInt("finalItemIndex"));
        Assert.Equal(2, store.Snapshot().Count);
        Assert.Contains("a key is not valid text", Assert.Single(lines));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "*.unreadable-*"))));
    }
}
