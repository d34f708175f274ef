using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>A double sliding glass door whose two panes open and close on their own timers and stop bullets.</summary>
public sealed class GlassDoors : Component
{
    public enum MoveDirection
    {
        None = 0,
        Horizontal = 1,
        Up = 2,
        Down = 3,
    }

    public MoveDirection moveDirection;
    public float moveDistance;
    public float moveDuration;
    public float delayClosed;
    public float delayOpened;
    public bool keepOpenedOnCollisionWithEnemy;
    public SceneObject? glass1;
    public SceneObject? glass2;

    [NotConfigured] public bool shouldStopInOpenedState;

    public void ForceOpen() { }
}
