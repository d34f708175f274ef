/*
 * Gathers the references to the HUD widgets so that other code reaches them through one object, as
 * a coin does for the icon it flies to. On creation it switches off the counters, prompts and
 * panels, then looks up the game and turns the frame-rate readout back on if the settings ask for
 * it. A reference left null is skipped.
 */
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Rewards;

namespace Cubeburst.Play.Hud;

/// <summary>The HUD root: holds every widget and hides them all when the level starts.</summary>
public sealed class UI : Component
{
    public TransferAnimation? transferAnimation;
    public FPSText? fpsText;
    public SceneObject? coins;
    public Transform? coinsIcon;
    public TextLabel? coinsText;
    public Voxels? voxels;
    public TextLabel? levelText;
    public TapToPlay? tapToPlay;
    public TapToShoot? tapToShoot;
    public LevelCompleted? levelCompleted;
    public LevelFailed? levelFailed;
    /// <summary>
    /// OnCreate leaves the confetti effects and the transfer animation as they are.
    /// </summary>
    public ParticleEffect? confetti1;
    public ParticleEffect? confetti2;

    Game? game;

    protected override void OnCreate()
    {
        fpsText?.SceneObject.SetActive(false);
        coins?.SetActive(false);
        voxels?.SceneObject.SetActive(false);
        levelText?.SceneObject.SetActive(false);
        tapToPlay?.SceneObject.SetActive(false);
        tapToShoot?.SceneObject.SetActive(false);
        levelCompleted?.SceneObject.SetActive(false);
        levelFailed?.SceneObject.SetActive(false);
        game = FindService<Game>();
        // Must come after the hiding above, which would otherwise switch the readout off again.
        // Without a game or settings it stays hidden.
        if (game?.globalSettings?.fpsEnabled == true) fpsText?.SceneObject.SetActive(true);
    }
}
