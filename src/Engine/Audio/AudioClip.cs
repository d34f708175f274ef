namespace Cubeburst.Engine.Audio;

/// <summary>A sound that can be played by name: its file, length, loudness and how many copies may sound at once.</summary>
public sealed class AudioClip
{
    public const int DefaultLimit = 4;

    internal float[] VoiceEnds;

    public AudioClip(string name, float seconds, int limit = DefaultLimit, float volume = 1f, string? file = null)
    {
        Name = name;
        Seconds = seconds;
        Limit = Math.Max(1, limit);
        Volume = volume;
        File = file;
        VoiceEnds = new float[Limit];
    }

    public string Name { get; }
    /// <summary>Full path of the WAV file; null for a clip made in code (tests).</summary>
    public string? File { get; }
    public float Seconds { get; }
    public int Limit { get; }
    public float Volume { get; }
    /// <summary>How many times the clip started sounding in this runtime, in every kind of run.</summary>
    public int Plays { get; internal set; }
    /// <summary>Index among the service's clips, for outputs that keep per-clip state in arrays.</summary>
    public int Index { get; internal set; }
}
