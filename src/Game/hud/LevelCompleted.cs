using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Play.Hud;

/// <summary>The level-completed panel; the controller fills and shows it.</summary>
public sealed class LevelCompleted : Component
{
    public SceneObject? rewardIcon;
    public TextLabel? rewardText;
    public SceneObject? nextButton;
}
