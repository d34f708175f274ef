/*
 * Checks which sounds AudioService starts, at what gain, and when it refuses one. Tests play clips
 * on a runtime from WithClip and advance frames to let voices end. Results are read in two places:
 * the service's own Played record, and a Recorder standing in for the device, which receives only
 * what would be heard.
 */
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Core;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Audio;

public class AudioServiceTests
{
    /// <summary>
    /// Leaves out UpdateMusic, so the interface's default serves for it. Both lists keep the order
    /// of the calls.
    /// </summary>
    sealed class Recorder : IAudioOutput
    {
        public readonly List<(string clip, int voice, float gain, float pitch)> Started = new();
        public readonly List<string> Loaded = new();
        public void Load(AudioClip clip) => Loaded.Add(clip.Name);
        public void Play(AudioClip clip, int voice, float gain, float pitch) => Started.Add((clip.Name, voice, gain, pitch));
    }

    /// <summary>
    /// The limit is the number of copies of the clip that may sound at once. Recording is switched
    /// on before anything is played, because the tests count the entries in Played.
    /// </summary>
    static Runtime WithClip(string name, float seconds, int limit, float volume = 1f)
    {
        var rt = NewRuntime();
        rt.Audio.AddClip(new AudioClip(name, seconds, limit, volume));
        rt.Audio.Recording = true;
        return rt;
    }

    [Theory]
    // limit, plays asked in one frame, how many start
    [InlineData(6, 400, 6)]
    [InlineData(1, 3, 1)]
    [InlineData(4, 2, 2)]
    public void ABurstOfPlaysInOneFrameStartsNoMoreCopiesThanTheLimit(int limit, int plays, int started)
    {
        var rt = WithClip("piece", 0.06f, limit);
        var output = new Recorder();
        rt.Audio.Output = output;
        rt.Frames(1);
        // No frame passes inside the loop, so not even a 0.06 s copy can end and free its voice.
        for (int i = 0; i < plays; i++) rt.Audio.Play("piece");
        Assert.Equal(started, rt.Audio.Played.Count);
        Assert.Equal(started, output.Started.Count);
        // Voices are handed out from 0 upwards: a limit of 6 gives 0 to 5, and of 400 plays the
        // other 394 count as dropped.
        Assert.Equal(Enumerable.Range(0, started), output.Started.Select(s => s.voice));
        Assert.Equal(plays - started, rt.Audio.Dropped);
        Assert.Equal(started, rt.Audio.Sounding("piece"));
    }

    [Fact]
    public void AVoiceIsFreeAgainOnceItsCopyHasEndedAndAHigherPitchEndsSooner()
    {
        var rt = WithClip("shot", 0.5f, 1);
        rt.Frames(1);
        rt.Audio.Play("shot", pitch: 2f); // lasts 0.25 s
        rt.Frames(12);                    // 0.2 s later: still sounding
        rt.Audio.Play("shot");
        Assert.Single(rt.Audio.Played);
        rt.Frames(4);                     // 0.267 s: over
        rt.Audio.Play("shot");
        // The first play falls on frame 1 and the last on 1 + 12 + 4 = 17. The one refused on
        // frame 13 leaves no entry.
        Assert.Equal(new long[] { 1, 17 }, rt.Audio.Played.Select(p => p.Frame));
    }

    [Fact]
    public void ThePauseDoesNotStretchAVoice()
    {
        // Voices run on the unscaled clock, as the device does while the game is held.
        var rt = WithClip("reveal", 0.5f, 1);
        rt.Frames(1);
        rt.Audio.Play("reveal");
        rt.Paused = true;
        // 31 frames are 0.517 s, just over the clip's length, and they all pass while paused. On a
        // clock that stops with the game the copy would still be sounding.
        rt.Frames(31);
        rt.Paused = false;
        Assert.Equal(0, rt.Audio.Sounding("reveal"));
    }

    [Fact]
    public void GainIsTheAskedVolumeTimesTheClipsAndTheMasterAndMuteSilencesTheDeviceButNotTheRecord()
    {
        // With room for 8 copies, the three plays below all start although no frame passes between
        // them.
        var rt = WithClip("coin", 0.1f, 8, volume: 0.5f);
        var output = new Recorder();
        rt.Audio.Output = output;
        rt.Audio.MasterVolume = 0.8f;
        rt.Audio.Play("coin", 0.5f, 1.5f);
        // Asked 0.5 * clip 0.5 * master 0.8 = 0.2.
        Assert.Equal(0.2f, output.Started[0].gain, 5);

        Assert.Equal(1.5f, output.Started[0].pitch);
        rt.Audio.Muted = true;
        rt.Audio.Play("coin");
        // The muted play never reaches the device, so its list stays at one while Played grows to
        // two.
        Assert.Single(output.Started);
        Assert.Equal(2, rt.Audio.Played.Count);
        // The player's sound level comes on top of the master.
        rt.Audio.Muted = false;
        rt.Audio.SoundVolume = 0.5f;
        rt.Audio.Play("coin", 0.5f, 1.5f);
        // The same play as the first, halved by SoundVolume: 0.2 * 0.5 = 0.1.
        Assert.Equal(0.1f, output.Started[^1].gain, 5);
    }

    [Fact]
    public void AnUnknownClipIsWarnedAboutOnceWithTheNearestName()
    {
        var rt = WithClip("burst", 0.1f, 2);
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        rt.Audio.Play("brust");
        rt.Audio.Play("brust");
        // The whole log is compared, so a second warning for the same name, or any other line,
        // fails the test.
        Assert.Equal(new[] { "WARNING: AudioService.Play - unknown clip: brust; did you mean 'burst'?" }, log);
        Assert.Empty(rt.Audio.Played);
    }

    [Fact]
    public void AnOutputSetLaterLoadsEveryClipAndAReplacedClipKeepsItsPlace()
    {
        var rt = WithClip("a", 0.1f, 1);
        rt.Audio.AddClip(new AudioClip("b", 0.1f));
        var output = new Recorder();
        rt.Audio.Output = output;
        rt.Audio.AddClip(new AudioClip("a", 0.2f, 3));
        // Setting the output loads the clips known so far, a and b. A clip added afterwards is
        // loaded at once, hence the second "a".
        Assert.Equal(new[] { "a", "b", "a" }, output.Loaded);
        // The new "a" takes over index 0 from the old one but brings its own limit.
        Assert.Equal(0, rt.Audio.GetClip("a")!.Index);
        Assert.Equal(3, rt.Audio.GetClip("a")!.Limit);
    }
}
