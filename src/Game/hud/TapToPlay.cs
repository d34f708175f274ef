namespace Cubeburst.Play.Hud;

/// <summary>The lobby's "tap to play" prompt.</summary>
public sealed class TapToPlay : PulsingPrompt
{
    public TapToPlay() : base(0.04f) { }
}
