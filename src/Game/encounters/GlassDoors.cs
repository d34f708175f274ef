/*
 * Moves two panes through one shared phase and clock, so they stay in step. OnCreate records a
 * closed and an open end for each pane, and OnUpdate blends between them with the progress
 * DoorCycle returns. GlassDoorCollider looks for this component before a single GlassDoor when
 * something pushes the door open.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Play.Encounters;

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
    [ValueRange(0, 1000)] public float moveDistance;
    [ValueRange(0, 3600)] public float moveDuration;
    [ValueRange(0, 3600)] public float delayClosed;
    [ValueRange(0, 3600)] public float delayOpened;
    public bool keepOpenedOnCollisionWithEnemy;
    public SceneObject? glass1;
    public SceneObject? glass2;

    // Kept in each pane's parent space, so the panes follow the door frame's orientation and scale.
    Vector3 position0;
    Vector3 position1;
    Vector3 position0b;
    Vector3 position1b;
    float time;
    int phase;
    /// <summary>
    /// Read only in the open wait, where DoorCycle clears it and rests at phase 0; set earlier, it
    /// stays pending until the panes have opened.
    /// </summary>
    [NotConfigured] public bool shouldStopInOpenedState;

    /// <summary>0 at rest, 1 closed wait, 2 opening, 3 open wait, 4 closing.</summary>
    public int Phase => phase;

    /// <summary>Seconds spent in the current phase.</summary>
    public float PhaseTime => time;

    protected override void OnCreate()
    {
        if (moveDirection == MoveDirection.None || glass1 == null || glass2 == null) return;
        float d = moveDistance;
        position0 = glass1.Transform.LocalPosition;
        position0b = glass2.Transform.LocalPosition;
        switch (moveDirection)
        {
            case MoveDirection.Horizontal:
                // The panes part: with d = 1, glass1 goes from local x 0 to -1 and glass2 from 2
                // to 3.
                position1 = position0 + new Vector3(-d, 0, 0);
                position1b = position0b + new Vector3(d, 0, 0);
                break;
            case MoveDirection.Up:
                position1 = position0 + new Vector3(0, d, 0);
                position1b = position0b + new Vector3(0, d, 0);
                break;
            default:
                position1 = position0 + new Vector3(0, -d, 0);
                position1b = position0b + new Vector3(0, -d, 0);
                break;
        }
        phase = 1;
    }

    protected override void OnUpdate()
    {
        if (phase < 1) return;
        // False during both waits, when the panes keep their last place; the last moving frame
        // returns t = 1, so they land exactly on their ends.
        if (!DoorCycle.Advance(ref phase, ref time, Time.Delta, moveDuration, delayClosed, delayOpened, ref shouldStopInOpenedState, out float t, out bool opening))
            return;
        if (opening)
        {
            glass1!.Transform.LocalPosition = Mathx.Lerp(position0, position1, t);
            glass2!.Transform.LocalPosition = Mathx.Lerp(position0b, position1b, t);
        }
        else
        {
            glass1!.Transform.LocalPosition = Mathx.Lerp(position1, position0, t);
            glass2!.Transform.LocalPosition = Mathx.Lerp(position1b, position0b, t);
        }
    }

    public void ForceOpen()
    {
        // A closing door turns back from where it is: 0.5 s into a 2 s close, the opening resumes
        // at 1.5 s. A closed wait is cut short.
        DoorCycle.ForceOpen(ref phase, ref time, moveDuration);
        if (keepOpenedOnCollisionWithEnemy) shouldStopInOpenedState = true;
    }
}
