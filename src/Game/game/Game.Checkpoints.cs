using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Play.Hud;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Flow;

// The walk from stop to stop, the fight at each stop, and the callbacks of voxel pieces and the hostage that drive them.
public sealed partial class Game
{
    public const float ArrivalDistance = 0.1f;
    /// <summary>
    /// A won stop with no piece reported for this long walks on by itself: longer than a loose piece waits
    /// before its flight (at most 1.5 s), so a stop with nothing left to fly cannot hold the hero for ever.
    /// </summary>
    public const float SolvedIdleTimeout = 2f;
    /// <summary>A walk is given this long plus three times its straight-line time before the hero is put at the stand point.</summary>
    public const float WalkGraceTime = 5f;
    /// <summary>How far from an unreachable stand point the mesh is searched for the nearest point to walk to.</summary>
    public const float StandPointSearchRadius = 10f;

    // Game clock time of the last piece that started or ended its flight, or of the win.
    float lastVoxelEventTime;
    float walkTimeLimit;
    bool walkRetargeted;

    /// <summary>The prompt to shoot teaches the tutorials; later levels leave the view to the targets.</summary>
    bool IsTutorialLevel => globalSettings == null || level <= globalSettings.tutorialLevels.Length;

    void UpdateMovingToFirstCheckpoint(bool entering)
    {
        if (entering)
        {
            ui?.tapToPlay?.Hide();
            ui?.levelText?.GetComponent<CaptionFade>()?.StartFade();
            checkpointIndex = 0;
            if (checkpoints.Length == 0)
            {
                Log.Write("WARNING: Game.MovingToFirstCheckpoint - the level has no checkpoints: " + SceneObject.Name);
                return;
            }
            checkpoint = checkpoints[0];
            StartWalk(checkpoint.standPosition);
        }
        if (checkpoint == null) return;
        if (UpdateWalk(checkpoint.standPosition, "MovingToFirstCheckpoint")) SwitchTo(State.SolvingCheckpoint);
    }

    void UpdateSolvingCheckpoint(bool entering)
    {
        if (entering)
        {
            if (prevState == State.MovingToNextCheckpoint)
            {
                collectingVoxelsCountdown = 0;
                checkpointIndex += 1;
            }
            else if (IsTutorialLevel) ui?.tapToShoot?.Show();
            if (checkpointIndex >= checkpoints.Length) return;
            checkpoint = checkpoints[checkpointIndex];
            checkpoint.StartEnemiesAnimation();
            if (checkpointIndex >= checkpoints.Length - 1)
            {
                nextCheckpoint = null;
                SwitchTo(State.Final1);
                return;
            }
            nextCheckpoint = checkpoints[checkpointIndex + 1];
            shootingEnabled = true;
        }
        if (checkpoint == null) return;
        checkpoint.WatchReach(hero?.camera, raycastMask2);
        if (checkpoint.CheckIsSolved()) SwitchTo(State.AfterCheckpointSolved);
        else if (checkpoint.CheckEnemyIsTooClose())
        {
            failReason = FailReasonTooClose;
            SwitchTo(State.LevelFailed);
        }
    }

    void UpdateAfterCheckpointSolved(bool entering)
    {
        if (entering)
        {
            lastVoxelEventTime = Time.Now;
            if (checkpoint?.hostage != null) checkpoint.hostage.SetSaved();
            checkpoint?.OpenDoors();
            return;
        }
        // Nothing in flight and nothing reported for a while: no landing piece will ever release the stop.
        if (Time.Now - lastVoxelEventTime > SolvedIdleTimeout)
        {
            Log.Write("no voxels in flight, moving on");
            SwitchTo(State.AfterVoxelsCollected);
        }
    }

    void UpdateAfterVoxelsCollected()
    {
        checkpoint?.StopEnemiesAnimation();
        if (nextCheckpoint?.finalItem != null) nextCheckpoint.finalItem.ShowVoxelsContainer();
        SwitchTo(State.MovingToNextCheckpoint);
    }

    const string WalkLinePrefix = "nextCheckpoint.standPosition: ";
    // The walk's log line for each stop, made with the level: the line is written as the hero sets off, mid-level.
    string?[] walkLines = Array.Empty<string?>();
    Vector3[] walkLineTargets = Array.Empty<Vector3>();

    void PrepareWalkLines()
    {
        walkLines = new string?[checkpoints.Length];
        walkLineTargets = new Vector3[checkpoints.Length];
        for (int i = 0; i < checkpoints.Length; i++)
        {
            if (checkpoints[i] == null) continue;
            walkLineTargets[i] = checkpoints[i].standPosition;
            walkLines[i] = WalkLinePrefix + VectorText.Of(walkLineTargets[i]);
        }
    }

    string WalkLine(int index, Vector3 target) =>
        index >= 0 && index < walkLines.Length && walkLines[index] is string line && walkLineTargets[index] == target
            ? line : WalkLinePrefix + VectorText.Of(target);

    void UpdateMovingToNextCheckpoint(bool entering)
    {
        if (nextCheckpoint == null) return;
        var target = nextCheckpoint.standPosition;
        if (entering)
        {
            Log.Write(WalkLine(checkpointIndex + 1, target));
            StartWalk(target);
        }
        if (UpdateWalk(target, "MovingToNextCheckpoint"))
        {
            Log.Write("destination reached");
            SwitchTo(State.SolvingCheckpoint);
        }
    }

    void StartWalk(Vector3 target)
    {
        walkRetargeted = false;
        var agent = hero?.nmAgent;
        float speed = agent != null && agent.Speed > 0.1f ? agent.Speed : 0.1f;
        float straight = hero != null ? Vector3.Distance(hero.Transform.Position, target) : 0f;
        walkTimeLimit = WalkGraceTime + 3f * straight / speed;
        agent?.SetDestination(target);
    }

    /// <summary>
    /// True on arrival (the path's remaining distance below 0.1). A stand point off the mesh is swapped for the
    /// nearest point on it; a walk that still cannot start, or outlasts its time limit, puts the hero at the stand point.
    /// </summary>
    bool UpdateWalk(Vector3 target, string stateName)
    {
        var agent = hero?.nmAgent;
        if (agent == null || !agent.IsActiveAndEnabled)
        {
            Log.Write("WARNING: Game." + stateName + " - the hero has no navigation agent, placing it at the stand point: " + SceneObject.Name);
            if (hero != null) hero.Transform.Position = target;
            return true;
        }
        if (agent.HasPath) { if (agent.RemainingDistance < ArrivalDistance) { agent.ResetPath(); return true; } }
        else if (!agent.PathPending && !walkRetargeted)
        {
            walkRetargeted = true;
            if (Runtime.Navigation.SamplePosition(target, StandPointSearchRadius, out var near) && agent.SetDestination(near))
            {
                Log.Write("WARNING: Game." + stateName + " - the stand point is not reachable, walking to the nearest point: " + VectorText.Of(near));
                return false;
            }
        }
        if (stateTime > walkTimeLimit || (walkRetargeted && !agent.HasPath && !agent.PathPending))
        {
            Log.Write("WARNING: Game." + stateName + " - the stand point was not reached, placing the hero there: " + VectorText.Of(target));
            agent.Warp(target);
            return true;
        }
        return false;
    }

    public void OnVoxelCollectingStarted(Voxel3 v)
    {
        collectingVoxelsCountdown += 1;
        lastVoxelEventTime = Time.Now;
    }

    public void OnVoxelCollected(Voxel3 v)
    {
        lastVoxelEventTime = Time.Now;
        collectingVoxelsCountdown -= 1;
        if (collectingVoxelsCountdown == 0 && state == State.AfterCheckpointSolved) StartState(State.AfterVoxelsCollected);

        // The owner's reward, once, at the first of its pieces to land after it is finished.
        var owner = v.owner;
        if (owner == null || !owner.IsFinished || owner.DestructionRewarded) return;
        owner.DestructionRewarded = true;
        voxelsCollected += owner.VoxelReward(globalSettings);
        ui?.voxels?.SetValue(voxelsCollected, 1f);
    }

    /// <summary>A hostage touched by an enemy fails the level from any state.</summary>
    public void OnEnemyCollisionWithHostage()
    {
        failReason = FailReasonHostage;
        StartState(State.LevelFailed);
    }
}
