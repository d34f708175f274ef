using Cubeburst.Engine;

namespace Cubeburst.Game;

// The walk from stop to stop, the fight at each stop, and the callbacks of voxel pieces and the hostage that drive them.
public sealed partial class Game
{
    void UpdateMovingToFirstCheckpoint(bool entering)
    {
        if (entering) ui?.tapToPlay?.Hide();
    }

    void UpdateSolvingCheckpoint(bool entering) { }

    void UpdateAfterCheckpointSolved(bool entering) { }

    void UpdateAfterVoxelsCollected() { }

    void UpdateMovingToNextCheckpoint(bool entering) { }

    public void OnVoxelCollectingStarted(Voxel3 v) { }

    public void OnVoxelCollected(Voxel3 v) { }

    /// <summary>A hostage touched by an enemy fails the level from any state.</summary>
    public void OnEnemyCollisionWithHostage() => StartState(State.LevelFailed);
}
