using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Cubeburst.Engine.Audio;

namespace Cubeburst.Desktop.Window;

/// <summary>
/// The audio service's output through raylib: each clip loaded once, with an alias per extra voice so copies overlap;
/// the music streamed from its file, refilled once a frame, looping without a gap.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    readonly Action<string> log;
    readonly List<Sound[]> voices = new();
    // The stream's buffer: about 0.75 s at 22,050 Hz, so a slow frame (a scene load) does not starve it.
    const int MusicBufferFrames = 16384;
    MusicTrack? musicTrack;
    Music music;
    bool musicLoaded;
    float musicGain = -1f;

    RaylibAudio(Action<string> log) => this.log = log;

    /// <summary>
    /// Opens the default audio device; null (after one log line) when the machine has none, and the game plays
    /// silently. <paramref name="logLevel"/> is raylib's log level to go back to afterwards.
    /// </summary>
    public static RaylibAudio? TryOpen(Action<string> log, TraceLogLevel logLevel)
    {
        try
        {
            // Trying each sound system on a machine with none prints pages; the one line below says it all.
            QuietAlsa();
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(logLevel); }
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

    /// <summary>Gives ALSA's error printer nothing to say, if ALSA is there at all.</summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsa);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(nint file, int line, nint function, int err, nint fmt) { }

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

    public void UpdateMusic(MusicTrack? track, float gain)
    {
        if (track != musicTrack)
        {
            UnloadMusic();
            musicTrack = track;
            if (track?.File != null)
            {
                Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
                try { music = Raylib.LoadMusicStream(track.File); }
                finally { Raylib.SetAudioStreamBufferSizeDefault(0); }
                musicLoaded = Raylib.IsMusicValid(music);
                if (!musicLoaded) log($"WARNING: audio: could not load {track.File}; the track '{track.Name}' stays silent");
                else
                {
                    music.Looping = true;
                    musicGain = -1f;
                    Raylib.PlayMusicStream(music);
                }
            }
        }
        if (!musicLoaded) return;
        if (gain != musicGain)
        {
            Raylib.SetMusicVolume(music, gain);
            musicGain = gain;
        }
        Raylib.UpdateMusicStream(music);
    }

    void UnloadMusic()
    {
        if (musicLoaded)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
        musicLoaded = false;
        musicTrack = null;
    }

    static void Unload(Sound[] set)
    {
        for (int i = set.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(set[i]);
        if (set.Length > 0) Raylib.UnloadSound(set[0]);
    }

    public void Dispose()
    {
        UnloadMusic();
        foreach (var set in voices) Unload(set);
        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
