/*
 * Follows AudioService's music through a Speaker that notes the track and gain passed to it on
 * each frame. WithTracks supplies two tracks and a 60-frame fade, so the tests run 61 frames to
 * get a fade safely over and 30 to stand in its middle. Position and loop count come from the
 * service and are compared with the frames run, since the track's clock must keep going whatever
 * the gain is.
 */
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Core;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Audio;

/// <summary>The music as the output hears it, frame by frame: fades, loops, one track at a time, mute and pause.</summary>
public class MusicTests
{
    /// <summary>
    /// Ignores sounds and keeps one entry per frame, so an index in Heard is also a frame count.
    /// The track is null when no music is playing.
    /// </summary>
    sealed class Speaker : IAudioOutput
    {
        public readonly List<(string? track, float gain)> Heard = new();
        public void Load(AudioClip clip) { }
        public void Play(AudioClip clip, int voice, float gain, float pitch) { }
        public void UpdateMusic(MusicTrack? track, float gain) => Heard.Add((track?.Name, gain));
    }

    // Content volume 0.5 and a fade of 1 s: 60 frames.
    static (Runtime rt, Speaker speaker) WithTracks()
    {
        var rt = NewRuntime();
        // Lobby lasts 2 s and boss 3 s, and lobby is the track PlayMusic takes when given no name.
        rt.Audio.SetMusic(new MusicContent(new[] { new MusicTrack("lobby", 2f), new MusicTrack("boss", 3f) }, "lobby", 0.5f, 1f));
        var speaker = new Speaker();
        rt.Audio.Output = speaker;
        return (rt, speaker);
    }

    /// <summary>
    /// Strict: two equal neighbours fail, and a failure prints the gains. Fewer than two gains
    /// would pass, so callers must take enough of them.
    /// </summary>
    static void AssertRising(IEnumerable<float> gains) => Assert.True(gains.Zip(gains.Skip(1)).All(p => p.Second > p.First), string.Join(", ", gains));

    [Fact]
    public void TheTrackFadesInLoopsInPlaceAndAnotherFadesItOutBeforeStartingFromItsBeginning()
    {
        var (rt, speaker) = WithTracks();
        rt.Audio.PlayMusic(); // the content's choice
        rt.Frames(151);
        var lobby = rt.Audio.GetTrack("lobby")!;
        Assert.Same(lobby, rt.Audio.Music);
        // A 60-frame fade gives 61 rising values, counting the silent one it starts from.
        AssertRising(speaker.Heard.Take(61).Select(h => h.gain));
        Assert.Equal(0.5f, rt.Audio.MusicGain, 4);
        Assert.All(speaker.Heard, h => Assert.Equal("lobby", h.track));
        // 2.5 s of a 2 s loop: once round and half a second in, with no restart.
        Assert.Equal((1, 1), (lobby.Plays, rt.Audio.MusicLoops));
        Assert.Equal(151 / 60f - 2f, rt.Audio.MusicPosition, 3);

        // Asking for the track that is already playing must not start it again, which the Plays
        // count of 1 below confirms.
        rt.Audio.PlayMusic("lobby");
        rt.Audio.PlayMusic("boss");
        // Emptied so that indexes count frames from the request for boss.
        speaker.Heard.Clear();
        rt.Frames(120);
        int switchAt = speaker.Heard.FindIndex(h => h.track == "boss");
        // Lobby has to fade out over about 60 frames before boss is heard; the range leaves room
        // for rounding in the summed steps.
        Assert.InRange(switchAt, 58, 61);
        Assert.Equal(0f, speaker.Heard[switchAt].gain);
        // Reversed, a falling fade has to rise, so the same helper serves both directions.
        AssertRising(speaker.Heard.Take(switchAt).Select(h => h.gain).Reverse());
        // The switch comes at index 61 at the latest, which leaves at least 59 of the 120 entries
        // for the 58 taken here.
        AssertRising(speaker.Heard.Skip(switchAt).Take(58).Select(h => h.gain));
        Assert.Equal((1, 1), (lobby.Plays, rt.Audio.GetTrack("boss")!.Plays));
        // The entry at switchAt already counts as a frame of boss: with a switch at 60, 60 frames
        // have played and the position is 1 s.
        Assert.Equal((120 - switchAt) / 60f, rt.Audio.MusicPosition, 3);
    }

    [Fact]
    public void ThePlayersMusicLevelScalesTheMusicAndNotTheSoundsAndTheSoundLevelTheReverse()
    {
        var (rt, _) = WithTracks();
        rt.Audio.PlayMusic();
        // Lets the fade-in finish, so that a later change in gain can only come from the levels
        // set below.
        rt.Frames(61);
        float full = rt.Audio.MusicGain;
        // With a gain of zero both comparisons below would hold without proving anything.
        Assert.True(full > 0f);
        rt.Audio.SoundVolume = 0.1f;
        rt.Frames(2);
        Assert.Equal(full, rt.Audio.MusicGain, 4);
        rt.Audio.PlayerMusicVolume = 0.25f;
        // Two frames are enough, so the player's level does not pass through the one-second fade.
        rt.Frames(2);
        Assert.Equal(full * 0.25f, rt.Audio.MusicGain, 4);
    }

    [Theory]
    // master volume, muted, music off, paused, volume asked, gain heard
    [InlineData(1f, false, false, false, 1f, 0.5f)]
    [InlineData(0.8f, false, false, false, 0.4f, 0.16f)]
    [InlineData(1f, false, false, true, 1f, 0.5f * AudioService.PausedMusicLevel)]
    [InlineData(1f, true, false, false, 1f, 0f)]
    [InlineData(1f, false, true, false, 1f, 0f)]
    [InlineData(0f, false, false, true, 1f, 0f)]
    public void TheGainIsTheMusicsVolumeUnderTheMasterDuckedByThePauseAndNothingMutedButTheLoopGoesOnRegardless(
        float master, bool muted, bool musicOff, bool paused, float asked, float heard)
    {
        var (rt, speaker) = WithTracks();
        rt.Audio.MasterVolume = master;
        rt.Audio.Muted = muted;
        rt.Audio.MusicOff = musicOff;
        // The gain expected is 0.5 * master * asked, as in 0.5 * 0.8 * 0.4 = 0.16. A pause
        // multiplies it by PausedMusicLevel, and Muted or MusicOff makes it zero.
        rt.Audio.PlayMusic(volume: asked);
        rt.Frames(61);
        rt.Paused = paused;
        rt.Frames(90); // the duck eases in over the fade
        Assert.Equal(heard, rt.Audio.MusicGain, 4);
        Assert.Equal("lobby", speaker.Heard[^1].track);
        Assert.Equal(heard, speaker.Heard[^1].gain, 4);
        // 61 + 90 = 151 frames are 2.517 s, or 0.517 s into the second round. The figure is the
        // same in every row, so neither a pause nor silence holds the track back.
        Assert.Equal(151 / 60f - 2f, rt.Audio.MusicPosition, 3);
        rt.Paused = false;
        // Gives the pause's duck time to ease out again, leaving only the factors that do not
        // depend on the pause.
        rt.Frames(61);
        Assert.Equal(muted || musicOff ? 0f : 0.5f * master * asked, rt.Audio.MusicGain, 4);
    }

    [Fact]
    public void AStopFadesTheMusicOutAndLetsTheOutputGo()
    {
        var (rt, speaker) = WithTracks();
        rt.Audio.PlayMusic();
        rt.Frames(61);
        rt.Audio.StopMusic();
        rt.Frames(30);
        // Half of the 60-frame fade is over, so half of 0.5 is left.
        Assert.Equal(0.25f, rt.Audio.MusicGain, 2);
        rt.Frames(31);
        Assert.Null(rt.Audio.Music);
        // The output must be told of the end by a call with no track, or it could go on holding
        // the last one.
        Assert.Equal((null, 0f), speaker.Heard[^1]);
    }

    [Fact]
    public void AnUnknownTrackIsWarnedAboutOnceWithTheNearestNameAndNoChosenTrackMeansSilence()
    {
        var (rt, _) = WithTracks();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        rt.Audio.PlayMusic("lobyy");
        rt.Audio.PlayMusic("lobyy");
        rt.Frames(5);
        Assert.Equal(new[] { "WARNING: AudioService.PlayMusic - unknown track: lobyy; did you mean 'lobby'?" }, log);
        Assert.Null(rt.Audio.Music);

        // Without a default, PlayMusic with no name has nothing to start, and lobby's count stays
        // at zero.
        rt.Audio.DefaultTrack = null;
        rt.Audio.PlayMusic();
        rt.Frames(5);
        Assert.Null(rt.Audio.Music);
        Assert.Equal(0, rt.Audio.GetTrack("lobby")!.Plays);
    }
}
