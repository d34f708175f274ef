using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>The percent label by the reward figure: counts its progress up and always faces the camera.</summary>
public sealed class FinalItemPercent : Component
{
    public TextLabel? text;

    public void SetValue(int value) { }

    public void SetValue(int value, float duration) { }

    public void UpdateText(int v) { }
}
