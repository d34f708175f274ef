namespace Cubeburst.Engine;

/// <summary>The device the audio service plays through (the window host's); none means silence.</summary>
public interface IAudioOutput
{
    /// <summary>Prepares a clip's <see cref="AudioClip.Limit"/> voices; called once per clip.</summary>
    void Load(AudioClip clip);

    /// <summary>Starts voice <paramref name="voice"/> of a clip (stopping what it played before) at the final gain and pitch.</summary>
    void Play(AudioClip clip, int voice, float gain, float pitch);
}
