namespace Cubeburst.Engine.Audio;

/// <summary>The device the audio service plays through (the window host's); none means silence.</summary>
internal interface IAudioOutput
{
    /// <summary>Prepares a clip's <see cref="AudioClip.Limit"/> voices; called once per clip.</summary>
    void Load(AudioClip clip);

    /// <summary>Starts voice <paramref name="voice"/> of a clip (stopping what it played before) at the final gain and pitch.</summary>
    void Play(AudioClip clip, int voice, float gain, float pitch);

    /// <summary>
    /// Called every frame with the track that should sound (null: none) at its final gain. A new track starts from
    /// its beginning and loops until another comes; the output streams it and must not allocate while it plays.
    /// </summary>
    void UpdateMusic(MusicTrack? track, float gain) { }
}
