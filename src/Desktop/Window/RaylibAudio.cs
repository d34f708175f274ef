using Raylib_cs;
using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>The audio service's output through raylib: each clip loaded once, with an alias per extra voice so copies overlap.</summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    readonly Action<string> log;
    readonly List<Sound[]> voices = new();

    RaylibAudio(Action<string> log) => this.log = log;

    /// <summary>Opens the default audio device; null (after one log line) when the machine has none, and the game plays silently.</summary>
    public static RaylibAudio? TryOpen(Action<string> log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log("audio: no audio device; playing silently");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log("audio: no audio device (" + e.Message + "); playing silently");
            return null;
        }
        log("audio: device open");
        return new RaylibAudio(log);
    }

    public void Load(AudioClip clip)
    {
        while (voices.Count <= clip.Index) voices.Add(Array.Empty<Sound>());
        Unload(voices[clip.Index]);
        if (clip.File == null) { voices[clip.Index] = Array.Empty<Sound>(); return; }
        var first = Raylib.LoadSound(clip.File);
        if (!Raylib.IsSoundValid(first))
        {
            log($"WARNING: audio: could not load {clip.File}; the clip '{clip.Name}' stays silent");
            voices[clip.Index] = Array.Empty<Sound>();
            return;
        }
        var set = new Sound[clip.Limit];
        set[0] = first;
        for (int i = 1; i < set.Length; i++) set[i] = Raylib.LoadSoundAlias(first);
        voices[clip.Index] = set;
    }

    public void Play(AudioClip clip, int voice, float gain, float pitch)
    {
        if (clip.Index >= voices.Count) return;
        var set = voices[clip.Index];
        if (voice >= set.Length) return;
        var s = set[voice];
        Raylib.SetSoundVolume(s, gain);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    static void Unload(Sound[] set)
    {
        for (int i = set.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(set[i]);
        if (set.Length > 0) Raylib.UnloadSound(set[0]);
    }

    public void Dispose()
    {
        foreach (var set in voices) Unload(set);
        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
