/*
 * Slides one pane back and forth between its placed position and an offset one. OnCreate fixes
 * both ends and starts the cycle; each OnUpdate has DoorCycle advance the phase and time, then
 * places the pane. ForceOpen and the stop flag, which Checkpoint.OpenDoors also sets, alter that
 * cycle from outside.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Play.Encounters;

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
    [ValueRange(0, 1000)] public float moveDistance;
    [ValueRange(0, 3600)] public float moveDuration;
    [ValueRange(0, 3600)] public float delayClosed;
    [ValueRange(0, 3600)] public float delayOpened;
    public bool keepOpenedOnCollisionWithEnemy;
    public SceneObject? glass;

    Vector3 position0;
    Vector3 position1;
    float time;
    int phase;
    [NotConfigured] public bool shouldStopInOpenedState;

    /// <summary>0 at rest, 1 closed wait, 2 opening, 3 open wait, 4 closing.</summary>
    public int Phase => phase;

    /// <summary>Seconds spent in the current phase.</summary>
    public float PhaseTime => time;

    protected override void OnCreate()
    {
        // Without a direction or a pane the phase stays 0, so OnUpdate returns early and ForceOpen
        // moves nothing.
        if (moveDirection == MoveDirection.None || glass == null) return;
        // Both ends are world positions captured once, so the offset follows the world axes,
        // however the door is turned.
        position0 = glass.Transform.Position;
        position1 = position0 + Offset(moveDirection, moveDistance);
        phase = 1;
    }

    static Vector3 Offset(MoveDirection direction, float d) => direction switch
    {
        MoveDirection.Left => new Vector3(-d, 0, 0),
        MoveDirection.Right => new Vector3(d, 0, 0),
        MoveDirection.Up => new Vector3(0, d, 0),
        MoveDirection.Down => new Vector3(0, -d, 0),
        _ => Vector3.Zero,
    };

    protected override void OnUpdate()
    {
        if (phase < 1) return;
        if (DoorCycle.Advance(ref phase, ref time, Time.Delta, moveDuration, delayClosed, delayOpened, ref shouldStopInOpenedState, out float t, out bool opening))
            glass!.Transform.Position = opening ? Mathx.Lerp(position0, position1, t) : Mathx.Lerp(position1, position0, t);
    }

    public void ForceOpen()
    {
        DoorCycle.ForceOpen(ref phase, ref time, moveDuration);
        // DoorCycle uses the flag up in the open wait and drops to phase 0, leaving the pane open.
        if (keepOpenedOnCollisionWithEnemy) shouldStopInOpenedState = true;
    }
}
