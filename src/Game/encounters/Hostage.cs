using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>A hostage at a checkpoint: the level fails if an enemy reaches it, and it is saved when the stop is won.</summary>
public sealed class Hostage : Component
{
    public enum Type
    {
        CoveringInFear = 0,
        LayingOnTheFloor = 1,
    }

    public Type type;
    public SceneObject? character;
    public SceneObject? fearBubble;
    public SceneObject? layingBubble;

    public void SetSaved() { }
}
