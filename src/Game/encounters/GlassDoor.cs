using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>A single sliding glass door that opens and closes on its own timers and stops bullets.</summary>
public sealed class GlassDoor : Component
{
    public enum MoveDirection
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
    }

    public MoveDirection moveDirection;
    public float moveDistance;
    public float moveDuration;
    public float delayClosed;
    public float delayOpened;
    public bool keepOpenedOnCollisionWithEnemy;
    public SceneObject? glass;

    [NotConfigured] public bool shouldStopInOpenedState;

    public void ForceOpen() { }
}
