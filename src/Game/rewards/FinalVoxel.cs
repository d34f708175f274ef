using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>One cube of the reward figure: hidden, shown at once, grown in or shrunk away.</summary>
public sealed class FinalVoxel : Component
{
    public const float AnimDuration = 0.2f;

    [NotConfigured] public bool isVisible;

    public void Show() { }

    public void ShowAnimatedAfterDelay(float delay) { }

    public void ShowAnimated() { }

    public void StartScalingDown() { }
}
