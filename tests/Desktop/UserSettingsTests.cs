/*
 * Round-trips the settings file through UserSettings.Save and UserSettings.Load in a temporary
 * folder, and checks what Load does with files that are absent, partial, unreadable or partly
 * wrong. Text that is not a JSON object is moved aside and the defaults are used, while one bad
 * value costs only that setting and a copy goes aside. The tests write the file by hand where Save
 * would not produce the text they need, and collect Load's warnings through the callback it takes.
 * Several count the files in the folder, so each case needs a folder of its own.
 */
using Cubeburst.Desktop.Settings;

namespace Cubeburst.Tests.Desktop;

public sealed class UserSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so each starts with an empty folder and
    /// Dispose removes it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("settings-").FullName;
    /// <summary>
    /// Built on the full folder path, so it can be compared directly with what Directory.GetFiles
    /// returns.
    /// </summary>
    string File1 => UserSettings.PathIn(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void SavedSettingsReloadAsTheyWereAndLeaveNoTemporaryFile()
    {
        // Each value differs from its default (1, false, true, false and no window), so a field
        // lost in saving or loading shows up. The negative x checks that a window left of the
        // origin survives.
        var s = new UserSettings { MasterVolume = 0.35f, Muted = true, Music = false, Fullscreen = true, Window = new WindowPlacement(-40, 25, 800, 600) };
        Assert.True(s.Save(dir));
        var back = UserSettings.Load(dir);
        Assert.Equal((0.35f, true, false, true), (back.MasterVolume, back.Muted, back.Music, back.Fullscreen));
        Assert.Equal(new WindowPlacement(-40, 25, 800, 600), back.Window);
        Assert.Equal(new[] { UserSettings.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void NoFileMeansDefaultsAndAFileWithOnlySomeFieldsKeepsTheOthersDefault()
    {
        var none = UserSettings.Load(dir);
        Assert.Equal((1f, false, true, false, (WindowPlacement?)null), (none.MasterVolume, none.Muted, none.Music, none.Fullscreen, none.Window));
        // The trailing comma and the comment after the object are deliberate: hand-edited text
        // like this must load, not count as unreadable.
        File.WriteAllText(File1, """{ "muted": true, } // by hand""");
        var some = UserSettings.Load(dir);
        Assert.True(some.Muted);
        Assert.Equal(1f, some.MasterVolume);
    }

    /// <summary>
    /// The first case is cut-off JSON, for which no particular reason is demanded: an empty why is
    /// contained in any line. The second is well-formed JSON of the wrong kind, so its reason is
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("{ \"masterVolume\": 0.5, ", "")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void AnUnreadableFileIsKeptAsideOnceAndTheDefaultsAreUsed(string content, string why)
    {
        File.WriteAllText(File1, content);
        var log = new List<string>();
        var s = UserSettings.Load(dir, log.Add);
        Assert.Equal((1f, false), (s.MasterVolume, s.Muted));
        // The file is moved, not copied: its old name is free and the one file left holds the same
        // text.
        Assert.False(File.Exists(File1));
        var aside = Assert.Single(Directory.GetFiles(dir));
        Assert.StartsWith(File1 + ".unreadable-", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log);
        Assert.StartsWith("WARNING: UserSettings.Load - the settings could not be read (", line);
        Assert.Contains(why, line);
        Assert.EndsWith("kept them as " + aside + " and used the defaults", line);

        // The next save starts a good file beside the one kept aside.
        Assert.True(s.Save(dir));
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        Assert.Equal(1f, UserSettings.Load(dir).MasterVolume);
    }

    /// <summary>
    /// Each case holds one fault among good values. Muted true and music false are both the
    /// opposite of their defaults, which proves they were read. The last argument is the volume
    /// expected: 0.25 where the file gives a good one, otherwise the default 1. A window with one
    /// bad side is dropped whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "masterVolume": 3, "muted": true, "music": false }""", "masterVolume is not a number from 0 to 1", 1f)]
    [InlineData("""{ "mute": true, "muted": true, "music": false, "masterVolume": 0.25 }""", "unknown setting 'mute'; did you mean 'muted'?", 0.25f)]
    [InlineData("""{ "muted": true, "window": { "x": 1, "y": 2, "width": 0, "height": 10 }, "music": false }""", "window.width is not a whole number in range", 1f)]
    [InlineData("""{ "fullscreen": "yes", "muted": true, "music": false }""", "fullscreen is not true or false", 1f)]
    [InlineData("""{ "muted": true, "frameRate": "75", "music": false }""", "frameRate is not one of 'vsync', '30', '60', '120', 'display', 'none'", 1f)]
    [InlineData("""{ "muted": true, "textScale": 3, "music": false }""", "textScale is not a number from 0.75 to 2", 1f)]
    [InlineData("""{ "muted": true, "musicVolume": -0.5, "music": false }""", "musicVolume is not a number from 0 to 1", 1f)]
    [InlineData("""{ "muted": true, "reducedMotion": 1, "music": false }""", "reducedMotion is not true or false", 1f)]
    [InlineData("""{ "muted": true, "loosePieces": 5, "music": false }""", "loosePieces is not 0 (as the level has it) or a whole number from 10 to 100000", 1f)]
    [InlineData("""{ "muted": true, "pieceLife": 1.5, "music": false }""", "pieceLife is not a number from 0.25 to 1", 1f)]
    [InlineData("""{ "muted": true, "shadows": "off", "music": false }""", "shadows is not true or false", 1f)]
    public void ABadValueLeavesItsDefaultKeepsTheGoodOnesAndACopyGoesAside(string content, string why, float volume)
    {
        File.WriteAllText(File1, content);
        var log = new List<string>();
        var s = UserSettings.Load(dir, log.Add);
        // A mute beside a bad volume is the player's choice still.
        Assert.Equal((volume, true, false, false, (WindowPlacement?)null), (s.MasterVolume, s.Muted, s.Music, s.Fullscreen, s.Window));
        // Unlike an unreadable file, this one stays in place unchanged, and only a copy gets the
        // new name.
        Assert.Equal(content, File.ReadAllText(File1));
        var copy = Assert.Single(Directory.GetFiles(dir), f => f != File1);
        Assert.Matches(@"\.unreadable-\d{14}$", copy);
        Assert.Equal(content, File.ReadAllText(copy));
        var line = Assert.Single(log);
        Assert.Equal($"WARNING: UserSettings.Load - {why}; kept the other settings, and the file as it was as {copy}", line);
    }

    [Fact]
    public void ThePlayersLevelsFrameRateAndAccessibilityChoicesReloadAsTheyWereAndDefaultToThePlainGame()
    {
        var none = new UserSettings();
        Assert.Equal((1f, 1f, FrameRate.Vsync, 1f, false, false, false),
            (none.SoundVolume, none.MusicVolume, none.FrameRate, none.TextScale, none.ReducedMotion, none.ColourBlindPalette, none.TapToCharge));
        // Going through the enum itself means a rate added later is tested too. The turns share
        // one folder, so Save must also replace an existing file.
        foreach (var rate in Enum.GetValues<FrameRate>())
        {
            var s = new UserSettings { SoundVolume = 0.3f, MusicVolume = 0.6f, FrameRate = rate, TextScale = 1.75f, ReducedMotion = true, ColourBlindPalette = true, TapToCharge = true };
            Assert.True(s.Save(dir));
            var back = UserSettings.Load(dir);
            Assert.Equal((0.3f, 0.6f, rate, 1.75f, true, true, true),
                (back.SoundVolume, back.MusicVolume, back.FrameRate, back.TextScale, back.ReducedMotion, back.ColourBlindPalette, back.TapToCharge));
        }
        // The quality choices: as designed by default, and kept as chosen.
        Assert.Equal((true, true, 0, 1f), (none.Shadows, none.SmoothEdges, none.LoosePieces, none.PieceLife));
        // 250 and 0.5 lie inside the ranges Load accepts (10 to 100000, and 0.25 to 1); a value
        // outside would come back as the default.
        Assert.True(new UserSettings { Shadows = false, SmoothEdges = false, LoosePieces = 250, PieceLife = 0.5f }.Save(dir));
        var q = UserSettings.Load(dir);
        Assert.Equal((false, false, 250, 0.5f), (q.Shadows, q.SmoothEdges, q.LoosePieces, q.PieceLife));
        // A frame cap written by hand as a number is understood.
        File.WriteAllText(File1, """{ "frameRate": 120 }""");
        // The unquoted number 120 gives the same rate as the name '120' does.
        Assert.Equal(FrameRate.Cap120, UserSettings.Load(dir).FrameRate);
    }
}
