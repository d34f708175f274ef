using Cubeburst.Engine;

namespace Cubeburst.Game;

// The steps whose collaborators (HUD, hero, checkpoints, pools) join the controller with their own work.
public sealed partial class Game
{
    void ShowLobbyHud() { }

    void BuildPools() { }

    void UpdateShooting() { }

    void TurnHero() { }

    void UpdateMovingToFirstCheckpoint(bool entering) { }

    void UpdateSolvingCheckpoint(bool entering) { }

    void UpdateAfterCheckpointSolved(bool entering) { }

    void UpdateAfterVoxelsCollected() { }

    void UpdateMovingToNextCheckpoint(bool entering) { }

    void UpdateFinal1(bool entering) { }

    void UpdateFinal2(bool entering) { }

    void UpdateLevelCompleted(bool entering) { }

    void EnterLevelFailed() { shootingEnabled = false; }
}
