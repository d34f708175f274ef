using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Audio;

/// <summary>
/// Plays clips by name at a volume and pitch. Each clip sounds at most <see cref="AudioClip.Limit"/> times at once,
/// so that a burst of hundreds of pieces does not start hundreds of copies: a play with every voice busy is dropped.
/// Voices are timed on the unscaled clock, so the limit holds the same with a device or without. With
/// <see cref="Recording"/> on, every sound that started is kept with its frame for checks.
/// </summary>
public sealed partial class AudioService
{
    readonly Runtime runtime;
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly List<AudioClip> ordered = new();
    readonly List<PlayedSound> played = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    IAudioOutput? output;

    internal AudioService(Runtime runtime) => this.runtime = runtime;

    /// <summary>Where sounds go; null plays silently (headless runs, a machine with no audio device).</summary>
    internal IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            if (value != null) foreach (var c in ordered) value.Load(c);
        }
    }

    /// <summary>0 to 1, applied to every sound.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The player's level for the sound effects, 0 to 1, under <see cref="MasterVolume"/>.</summary>
    public float SoundVolume { get; set; } = 1f;
    public bool Muted { get; set; }

    /// <summary>Keep a record of the sounds that start (see <see cref="Played"/>).</summary>
    public bool Recording { get; set; }
    internal IReadOnlyList<PlayedSound> Played => played;
    /// <summary>Plays dropped because every voice of their clip was busy.</summary>
    public int Dropped { get; private set; }

    public IReadOnlyList<AudioClip> Clips => ordered;

    public AudioClip? GetClip(string name) => clips.GetValueOrDefault(name);

    /// <summary>Adds or replaces a clip.</summary>
    public void AddClip(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Name, out var old))
        {
            clip.Index = old.Index;
            ordered[old.Index] = clip;
        }
        else
        {
            clip.Index = ordered.Count;
            ordered.Add(clip);
        }
        clips[clip.Name] = clip;
        output?.Load(clip);
    }

    /// <summary>
    /// Starts the clip <paramref name="name"/> at <paramref name="volume"/> (0 to 1, times the clip's own and the
    /// master volume) and <paramref name="pitch"/> (1 as recorded, 2 an octave up; it also shortens the sound).
    /// An unknown name is warned about once (when there are clips at all) and otherwise ignored.
    /// </summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            // A runtime with no clips at all (a test world, content without sounds) is simply silent.
            if (clips.Count > 0 && warned.Add(name))
                runtime.Log.Warning($"AudioService.Play - unknown clip: {name}{ContentNames.Suggest(name, clips.Keys)}");
            return;
        }
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        float now = runtime.Time.UnscaledNow;
        var ends = clip.VoiceEnds;
        int voice = -1;
        for (int i = 0; i < ends.Length; i++)
            if (ends[i] <= now) { voice = i; break; }
        if (voice < 0) { Dropped++; return; }
        ends[voice] = now + clip.Seconds / pitch;
        clip.Plays++;
        if (Recording) played.Add(new PlayedSound(name, runtime.Time.FrameCount, volume, pitch));
        float gain = Muted ? 0f : volume * clip.Volume * Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(SoundVolume, 0f, 1f);
        if (gain > 0f) output?.Play(clip, voice, gain, pitch);
    }

    /// <summary>How many copies of a clip are sounding now.</summary>
    public int Sounding(string name)
    {
        if (!clips.TryGetValue(name, out var clip)) return 0;
        float now = runtime.Time.UnscaledNow;
        int n = 0;
        foreach (var e in clip.VoiceEnds) if (e > now) n++;
        return n;
    }

    public void ClearRecord()
    {
        played.Clear();
        Dropped = 0;
    }
}
