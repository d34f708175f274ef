namespace Cubeburst.Engine.Audio;

/// <summary>
/// The music of a content folder: its tracks, the one the game plays (null for none), how loud it is
/// (0 to 1, before the master volume) and how many seconds it takes to fade in or out.
/// </summary>
public sealed record MusicContent(IReadOnlyList<MusicTrack> Tracks, string? Track, float Volume, float Fade)
{
    public const float DefaultVolume = 0.6f;
    public const float DefaultFade = 1f;
    public const float MaxFade = 10f;
}
