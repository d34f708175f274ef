/*
 * Checks how SoundFolder turns a content folder's sounds directory into clips and music, and that
 * WavFile reads back what it writes. Some tests load the shipped content and pin down its names,
 * lengths and settings. The others write small WAV files and a sounds.json into a temporary
 * folder, load it and compare the error text, which has to name the file or field at fault.
 */
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Content;
using Cubeburst.Tests.Desktop;

namespace Cubeburst.Tests.Engine.Audio;

/// <summary>
/// xUnit creates a new instance for each test case, so each gets its own folder, removed again by
/// Dispose.
/// </summary>
public sealed class SoundFolderTests : IDisposable
{
    /// <summary>
    /// Stands for the content folder, the parent of sounds, because that is what Load and LoadMusic
    /// take. Error messages give their paths relative to it.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("sounds-").FullName;
    string Sounds => Path.Combine(root, "sounds");

    public SoundFolderTests() => Directory.CreateDirectory(Sounds);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Silence, since a new array holds zeros; only format and length matter here. Tone(0.5f) has
    /// 11025 samples.
    /// </summary>
    static byte[] Tone(float seconds) => WavFile.WriteMono16(new float[(int)(seconds * 22050)], 22050);

    /// <summary>
    /// Must match the shipped clips both ways: a WAV added without a name here fails the test, as
    /// does a name without a WAV. The order is free, as both sides are sorted before comparing.
    /// </summary>
    public static readonly string[] GameClips =
        { "shot", "charged", "piece", "burst", "glass", "blast", "coin", "tick", "cube", "reveal", "complete", "fail", "tap", "danger" };

    [Fact]
    public void EveryClipTheGamePlaysShipsAsAShortWavWithItsLimit()
    {
        var clips = SoundFolder.Load(HostProcess.ShippedContent).ToDictionary(c => c.Name);
        Assert.Equal(GameClips.OrderBy(n => n, StringComparer.Ordinal), clips.Keys.OrderBy(n => n, StringComparer.Ordinal));
        foreach (var c in clips.Values) Assert.InRange(c.Seconds, 0.03f, 1.5f);
        // These figures are the shipped settings themselves, so changing them in the content means
        // changing them here.
        Assert.Equal(6, clips["piece"].Limit);
        Assert.Equal(0.5f, clips["piece"].Volume);
        Assert.Equal(1, clips["complete"].Limit);
    }

    [Fact]
    public void AWrittenFileReadsBackWithItsLength()
    {
        var info = WavFile.Read(Tone(0.5f));
        Assert.Equal((22050, 1, 16), (info.SampleRate, info.Channels, info.BitsPerSample));
        Assert.Equal(0.5f, info.Seconds, 3);
    }

    /// <summary>
    /// The first value picks the bytes in the test's switch, the second is a part of the message
    /// expected.
    /// </summary>
    public static TheoryData<string, string> BadWavs => new()
    {
        { "text", "not a WAV file" },
        { "cut", "cut short: the data chunk says" },
        { "adpcm", "format 2 is not plain PCM or float; save it as 16-bit PCM" },
        { "nodata", "there is no data chunk" },
        { "empty", "not a WAV file" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void ABadWavStopsTheLoadNamingTheFile(string kind, string expected)
    {
        var good = Tone(0.1f);
        // Works on the 44-byte header of a plain WAV: byte 20 starts the format code, 1 for PCM,
        // and bytes 36 to 39 hold the "data" chunk's name, overwritten here with x. The cut file
        // keeps its header, which then promises 100 bytes more than follow. "empty" takes the last
        // arm, as would any kind not listed.
        byte[] bytes = kind switch
        {
            "text" => "hello, I am not a sound"u8.ToArray(),
            "cut" => good[..(good.Length - 100)],
            "adpcm" => Patch(good, 20, 2),
            "nodata" => good[..44].Select((b, i) => i is >= 36 and < 40 ? (byte)'x' : b).ToArray(),
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(Path.Combine(Sounds, "boom.wav"), bytes);
        var e = Assert.Throws<ContentException>(() => SoundFolder.Load(root));
        // The path is written with a forward slash whatever the platform's separator is.
        Assert.StartsWith("sounds/boom.wav: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Changes a copy and leaves the given array as it was. One byte is enough for the format code,
    /// whose low byte comes first and whose high byte is already zero.
    /// </summary>
    static byte[] Patch(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }

    [Theory]
    [InlineData("""{ "bom": { "limit": 2 } }""", "sounds/sounds.json: field bom: no clip 'bom' (no sounds/bom.wav); did you mean 'boom'?")]
    [InlineData("""{ "boom": { "limit": 0 } }""", "sounds/sounds.json: field boom.limit: expected a whole number of copies from 1 to 64")]
    [InlineData("""{ "boom": { "volume": 2 } }""", "sounds/sounds.json: field boom.volume: expected a number from 0 to 1")]
    [InlineData("""{ "boom": { "limt": 2 } }""", "sounds/sounds.json: field boom.limt: unknown field 'limt'; did you mean 'limit'?")]
    public void ABadClipEntryNamesTheFieldAndTheNearestName(string json, string message)
    {
        // A valid WAV, so only sounds.json can be at fault, and its name is the one the
        // suggestions must find.
        File.WriteAllBytes(Path.Combine(Sounds, "boom.wav"), Tone(0.1f));
        File.WriteAllText(Path.Combine(Sounds, "sounds.json"), json);
        Assert.Equal(message, Assert.Throws<ContentException>(() => SoundFolder.Load(root)).Message);
    }

    [Fact]
    public void TheShippedMusicIsOneSmallLoopOfHalfAMinuteAtMostPickedInSoundsJson()
    {
        var music = SoundFolder.LoadMusic(HostProcess.ShippedContent);
        Assert.Equal("arcade", music.Track);
        // Fails unless exactly one track carries the chosen name.
        var track = Assert.Single(music.Tracks, t => t.Name == music.Track);
        Assert.InRange(track.Seconds, 16f, 32f);
        var bytes = File.ReadAllBytes(track.File!);
        Assert.Equal((22050, 1, 16), (WavFile.Read(bytes).SampleRate, WavFile.Read(bytes).Channels, WavFile.Read(bytes).BitsPerSample));
        Assert.InRange(music.Volume, 0.05f, 1f);
        // Tracks are no clips: nothing 24 s long plays at every shot.
        Assert.DoesNotContain(SoundFolder.Load(HostProcess.ShippedContent), c => c.Name == track.Name);
    }

    [Theory]
    [InlineData("""{ "music": { "track": "arcdae" } }""", "sounds/sounds.json: field music.track: no track 'arcdae' (no sounds/music/arcdae.wav); did you mean 'arcade'?")]
    [InlineData("""{ "music": { "track": 3 } }""", "sounds/sounds.json: field music.track: expected the name of a track in sounds/music/, or null for no music")]
    [InlineData("""{ "music": { "track": "arcade", "volume": 1.5 } }""", "sounds/sounds.json: field music.volume: expected a number from 0 to 1")]
    [InlineData("""{ "music": { "fade": -1 } }""", "sounds/sounds.json: field music.fade: expected seconds from 0 to 10")]
    [InlineData("""{ "music": { "trak": "arcade" } }""", "sounds/sounds.json: field music.trak: unknown field 'trak'; did you mean 'track'?")]
    [InlineData("""{ "music": "arcade" }""", "sounds/sounds.json: field music: expected an object with \"track\" and optionally \"volume\" and \"fade\", e.g. { \"track\": \"arcade\", \"volume\": 0.6 }")]
    public void ABadMusicEntryNamesTheFieldAndTheNearestTrack(string json, string message)
    {
        Directory.CreateDirectory(Path.Combine(Sounds, "music"));
        // Gives the misspelt names a track to be matched with, and lets the rows that name it
        // correctly get as far as the field they test.
        File.WriteAllBytes(Path.Combine(Sounds, "music", "arcade.wav"), Tone(1f));
        File.WriteAllBytes(Path.Combine(Sounds, "boom.wav"), Tone(0.1f));
        File.WriteAllText(Path.Combine(Sounds, "sounds.json"), json);
        Assert.Equal(message, Assert.Throws<ContentException>(() => SoundFolder.LoadMusic(root)).Message);
        // Load accepts the same sounds.json that LoadMusic has just refused, and it does not pick
        // up arcade.wav from the music subfolder.
        Assert.Equal("boom", Assert.Single(SoundFolder.Load(root)).Name); // "music" is not taken for a clip
    }

    [Fact]
    public void ABadTrackFileStopsTheLoadNamingItAndANullTrackIsNoMusic()
    {
        Directory.CreateDirectory(Path.Combine(Sounds, "music"));
        File.WriteAllText(Path.Combine(Sounds, "sounds.json"), """{ "music": { "track": null, "volume": 0.3 } }""");
        File.WriteAllBytes(Path.Combine(Sounds, "music", "calm.wav"), Tone(1f));
        var music = SoundFolder.LoadMusic(root);
        // With a null track the volume is still read and calm is still listed, so a track can be
        // chosen later.
        Assert.Equal((null, 0.3f, "calm"), (music.Track, music.Volume, music.Tracks[0].Name));

        File.WriteAllText(Path.Combine(Sounds, "music", "calm.wav"), "not a sound");
        // Every track file is checked on loading, even though the null track means that calm was
        // not chosen to play.
        Assert.StartsWith("sounds/music/calm.wav: not a WAV file", Assert.Throws<ContentException>(() => SoundFolder.LoadMusic(root)).Message);
    }
}
