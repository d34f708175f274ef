namespace Cubeburst.Engine.Audio;

/// <summary>A music loop that can be played by name: its file and length. It repeats from its start without a gap.</summary>
public sealed class MusicTrack
{
    public MusicTrack(string name, float seconds, string? file = null)
    {
        Name = name;
        Seconds = seconds;
        File = file;
    }

    public string Name { get; }
    /// <summary>Full path of the WAV file; null for a track made in code (tests).</summary>
    public string? File { get; }
    public float Seconds { get; }
    /// <summary>How many times the track started from its beginning after silence or another track (loops not counted).</summary>
    public int Plays { get; internal set; }
}
