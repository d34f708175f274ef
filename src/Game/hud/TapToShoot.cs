namespace Cubeburst.Game;

/// <summary>The first checkpoint's "tap to shoot" prompt.</summary>
public sealed class TapToShoot : PulsingPrompt
{
    public TapToShoot() : base(0.05f) { }
}
