/*
 * Sets up the lobby's HUD and object pools, and runs the two end panels. The controller's state
 * machine calls in: entering the lobby runs ShowLobbyHud and then BuildPools, UpdateLevelCompleted
 * runs on each update of its state, and EnterLevelFailed runs once on entry. HUD parts may be
 * absent, so they are null-checked before use.
 */
using Cubeburst.Play.Hud;

namespace Cubeburst.Play.Flow;

// The lobby's HUD and the end panels.
public sealed partial class Game
{
    void ShowLobbyHud()
    {
        if (ui == null) return;
        ui.coins?.SetActive(true);
        UpdateCoinsText();
        if (ui.voxels != null)
        {
            ui.voxels.SceneObject.SetActive(true);
            ui.voxels.SetValue(voxelsCollected);
        }
        if (ui.levelText != null)
        {
            // A caption with a CaptionFade is shown through that component; only one without it is
            // activated directly.
            var fade = ui.levelText.GetComponent<CaptionFade>();
            if (fade != null) fade.Show();
            else ui.levelText.SceneObject.SetActive(true);
            ui.levelText.Text = "LEVEL " + NumberText.Of(level);
        }
        ui.tapToPlay?.Show();
    }

    void BuildPools()
    {
        InitBullets1();
        InitBullets2();
        InitCoins();
        InitCheerLabels();
        InitSplats();
        ui?.transferAnimation?.MakeCopies(ui.levelCompleted?.rewardIcon);
    }

    // The music steps back under the fanfare and the panel.
    const float PanelMusicVolume = 0.4f;

    void UpdateLevelCompleted(bool entering)
    {
        var reward = globalSettings?.levelCompletedReward ?? 0;
        if (entering)
        {
            Audio.Play("complete");
            Audio.PlayMusic(volume: PanelMusicVolume);
            ui?.levelText?.SceneObject.SetActive(false);
            if (ui?.levelCompleted != null)
            {
                ui.levelCompleted.SceneObject.SetActive(true);
                if (ui.levelCompleted.rewardText != null) ui.levelCompleted.rewardText.Text = NumberText.Of(reward);
            }
        }
        var transfer = ui?.transferAnimation;
        if (transfer == null) return;
        if (transfer.isFinished)
        {
            // The level advances and is saved only on the first pass, before the load is asked
            // for. After level 7, level becomes 8; while 8 is still unproven, waitingForLevel
            // stays true and later frames ask for 8 again without counting on to 9.
            if (!waitingForLevel)
            {
                level += 1;
                Prefs.SetInt(ProgressKeys.Level, level);
                Prefs.Save();
            }
            // The earlier value is kept so that the waiting caption is set once, on the change
            // from not waiting to waiting.
            bool wasWaiting = waitingForLevel;
            waitingForLevel = !LoadSceneForCurrentLevel();
            if (waitingForLevel && !wasWaiting && ui?.levelText != null)
            {
                // The next level is still being played through by the bot; the panel says so rather than freezing.
                var fade = ui.levelText.GetComponent<CaptionFade>();
                if (fade != null) fade.Show();
                else ui.levelText.SceneObject.SetActive(true);
                ui.levelText.Text = "CHECKING\nLEVEL " + NumberText.Of(level);
            }
        }
        else if (transfer.isStarted) { }
        else if (GetPanelTap())
        {
            // The reward goes in first, because targetValue takes coins as AddCoins leaves it. ui
            // cannot be null here, since transfer was reached through it.
            AddCoins(reward);
            var icon = ui!.levelCompleted?.rewardIcon;
            transfer.sample = icon;
            transfer.source = icon?.Transform;
            transfer.targetValue = coins;
            transfer.StartTransfer();
        }
    }

    void EnterLevelFailed()
    {
        Audio.Play("fail");
        Audio.PlayMusic(volume: PanelMusicVolume);
        shootingEnabled = false;
        if (ui?.tapToShoot != null && ui.tapToShoot.isVisible) ui.tapToShoot.Hide();
        checkpoint?.StopEnemiesAnimation();
        ui?.levelText?.SceneObject.SetActive(false);
        var failed = ui?.levelFailed;
        // Without a panel, the sound and the stop to shooting above have still taken effect.
        if (failed == null) return;
        failed.SceneObject.SetActive(true);
        if (failed.reasonText != null) failed.reasonText.Text = failReason;
    }
}
