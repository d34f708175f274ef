using Cubeburst.Engine.Content;

namespace Cubeburst.Engine.Audio;

/// <summary>
/// The music: one looping track at a time. A change of track fades the old one out before the new one fades in
/// from its start; a change of volume, a pause (which ducks it) and a stop ease over the same fade time. The
/// fades run on the unscaled clock once a frame, whether or not there is a device, so a headless run knows what
/// would be heard: <see cref="Music"/>, <see cref="MusicGain"/> and <see cref="MusicPosition"/>.
/// </summary>
public sealed partial class AudioService
{
    /// <summary>How loud the music stays while the game is paused, as a share of its volume.</summary>
    public const float PausedMusicLevel = 0.3f;

    readonly Dictionary<string, MusicTrack> tracks = new(StringComparer.Ordinal);
    readonly List<MusicTrack> trackList = new();
    MusicTrack? current, wanted;
    float level;        // the current track's fade, 0 to 1
    float mix = 1f;     // the asked volume times the pause duck, eased towards its target
    float wantedVolume = 1f;

    public IReadOnlyList<MusicTrack> Tracks => trackList;

    public MusicTrack? GetTrack(string name) => tracks.GetValueOrDefault(name);

    /// <summary>The track <see cref="PlayMusic"/> plays when asked for none by name; null: the content has no music.</summary>
    public string? DefaultTrack { get; set; }

    /// <summary>0 to 1, the music's own loudness under the master volume.</summary>
    public float MusicVolume { get; set; } = MusicContent.DefaultVolume;

    /// <summary>The player turned the music off (the sounds play on); it keeps its place, silent.</summary>
    public bool MusicOff { get; set; }

    /// <summary>The player's level for the music, 0 to 1, over the track's own <see cref="MusicVolume"/>.</summary>
    public float PlayerMusicVolume { get; set; } = 1f;

    /// <summary>Seconds a fade in or out takes; 0 switches at once.</summary>
    public float MusicFade { get; set; } = MusicContent.DefaultFade;

    /// <summary>The track sounding now, perhaps fading out; null when there is no music.</summary>
    public MusicTrack? Music => current;

    /// <summary>The gain last given to the output: fade, asked volume, pause, music and master volume; 0 muted.</summary>
    public float MusicGain { get; private set; }

    /// <summary>Seconds into the current track, back to 0 at each loop.</summary>
    public float MusicPosition { get; private set; }

    /// <summary>How many times the current track has gone round since it started.</summary>
    public int MusicLoops { get; private set; }

    /// <summary>Adds or replaces a track.</summary>
    public void AddTrack(MusicTrack track)
    {
        if (tracks.TryGetValue(track.Name, out var old)) trackList[trackList.IndexOf(old)] = track;
        else trackList.Add(track);
        tracks[track.Name] = track;
        if (current?.Name == track.Name) current = track;
        if (wanted?.Name == track.Name) wanted = track;
    }

    /// <summary>Takes a content folder's tracks and its choice of track, volume and fade.</summary>
    public void SetMusic(MusicContent music)
    {
        foreach (var t in music.Tracks) AddTrack(t);
        DefaultTrack = music.Track;
        MusicVolume = music.Volume;
        MusicFade = music.Fade;
    }

    /// <summary>
    /// Plays <paramref name="track"/> (the <see cref="DefaultTrack"/> when null; nothing when that is null too) at
    /// <paramref name="volume"/> (0 to 1, times the music and master volume). The track already playing goes on
    /// where it is and only eases to the new volume; another one fades out first. An unknown name is warned about
    /// once and otherwise ignored.
    /// </summary>
    public void PlayMusic(string? track = null, float volume = 1f)
    {
        var name = track ?? DefaultTrack;
        if (name == null) return;
        if (!tracks.TryGetValue(name, out var t))
        {
            if (warned.Add("music:" + name))
                runtime.Log.Warning($"AudioService.PlayMusic - unknown track: {name}{ContentNames.Suggest(name, tracks.Keys)}");
            return;
        }
        wanted = t;
        wantedVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
    }

    /// <summary>Fades the music out.</summary>
    public void StopMusic() => wanted = null;

    /// <summary>Moves the fades on by one frame of <paramref name="dt"/> unscaled seconds and tells the output.</summary>
    internal void TickMusic(float dt)
    {
        if (current == null && wanted == null)
        {
            MusicGain = 0f;
            output?.UpdateMusic(null, 0f);
            return;
        }
        float step = MusicFade > 0f ? dt / MusicFade : float.PositiveInfinity;
        float target = wantedVolume * (runtime.Paused ? PausedMusicLevel : 1f);
        if (current != wanted)
        {
            level = current == null ? 0f : MathF.Max(0f, level - step);
            if (level <= 0f)
            {
                current = wanted;
                MusicPosition = 0f;
                MusicLoops = 0;
                mix = target;
                if (current != null) current.Plays++;
            }
        }
        else
        {
            level = MathF.Min(1f, level + step);
            mix = mix < target ? MathF.Min(target, mix + step) : MathF.Max(target, mix - step);
        }
        if (current != null && current.Seconds > 0f)
        {
            MusicPosition += dt;
            while (MusicPosition >= current.Seconds) { MusicPosition -= current.Seconds; MusicLoops++; }
        }
        MusicGain = Muted || MusicOff || current == null ? 0f : level * mix * Math.Clamp(MusicVolume, 0f, 1f) * Math.Clamp(PlayerMusicVolume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f);
        output?.UpdateMusic(current, MusicGain);
    }
}
