using Cubeburst.Engine.Core;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Flow;

/// <summary>
/// The controller of one level: its state machine, level number, coin balance and pools. Its scene serves it by
/// type, so every behaviour of the level finds it, wherever in the scene either stands.
/// </summary>
public sealed partial class Game : Component, ISceneService
{
    public enum State
    {
        None = 0,
        Loading = 1,
        Lobby = 2,
        MovingToFirstCheckpoint = 3,
        SolvingCheckpoint = 4,
        AfterCheckpointSolved = 5,
        AfterVoxelsCollected = 6,
        MovingToNextCheckpoint = 7,
        Final1 = 8,
        Final2 = 9,
        LevelCompleted = 10,
        LevelFailed = 11,
    }

    static readonly ProcessKey<bool> LaunchHandled = new("Game.launchHandled");
    // One completion callback for the social SDK's start, shared by every Game of the process.
    static readonly ProcessKey<Action> SocialInitialized = new("Game.socialInitialized");

    /// <summary>Seconds an end panel shows before a tap on it counts.</summary>
    public const float PanelTapDelay = 0.5f;
    public const string FailReasonTooClose = "TOO CLOSE!\nAN ENEMY REACHED YOU";
    public const string FailReasonHostage = "HOSTAGE CAUGHT!\nAN ENEMY REACHED THE HOSTAGE";

    /// <summary>True once the first Game of the process has run its first-frame hook: one flag for the whole process.</summary>
    [NotConfigured]
    public bool launchHandled
    {
        get => Runtime.ProcessValues.Get(LaunchHandled);
        set => Runtime.ProcessValues.Set(LaunchHandled, value);
    }

    public GlobalSettings? globalSettings;
    public UI? ui;
    public Hero? hero;
    public SceneObject? bullet1Sample;
    public SceneObject? bullet2Sample;
    public SceneObject? coinSample;
    public SceneObject? cheerLabelSample;
    public SceneObject? deployVoxelSample;
    public SceneObject? splatSample;
    public Checkpoint[] checkpoints = Array.Empty<Checkpoint>();
    // How many of each pooled object the lobby makes; a pool hands them out again from the first once all are out.
    [ValueRange(0, 1000)] public int bullets1Size = 15;
    [ValueRange(0, 1000)] public int bullets2Size = 15;
    [ValueRange(0, 1000)] public int coinsSize = 20;
    [ValueRange(0, 1000)] public int splatsSize = 10;
    [ValueRange(0, 10000)] public int deployVoxelsSize = 80;

    [NotConfigured] public State state;
    [NotConfigured] public State nextState;
    [NotConfigured] public State prevState;
    [NotConfigured] public float stateTime;
    [NotConfigured] public float stateTime0;
    [NotConfigured] public float stateDuration;
    [NotConfigured] public bool touchStarted;
    [NotConfigured] public float touchStartTime;
    [NotConfigured] public int level;
    [NotConfigured] public int coins;
    [NotConfigured] public SceneObject? detachedVoxelsParent;
    /// <summary>The loose pieces flying now, where a cap on them holds.</summary>
    public readonly LoosePieces loosePieces = new();
    [NotConfigured] public Checkpoint? checkpoint;
    [NotConfigured] public Checkpoint? nextCheckpoint;
    [NotConfigured] public int checkpointIndex;
    [NotConfigured] public bool shootingEnabled;
    [NotConfigured] public int raycastMask1;
    [NotConfigured] public int raycastMask2;
    [NotConfigured] public int voxelsCollected;
    [NotConfigured] public int collectingVoxelsCountdown;
    /// <summary>What ended the level, for the failed panel; empty until it fails.</summary>
    [NotConfigured] public string failReason = "";

    public Game()
    {
        pools = new GamePools(this);
        final = new FinalSequence(this);
    }

    /// <summary>The Game that <paramref name="scene"/> serves, null in a scene without one.</summary>
    public static Game? Find(Scene scene) => scene.Services.Find<Game>();

    // The host's SDKs when it registered any, else the stand-ins, kept for the whole process.
    ISocialSdk SocialSdk => Runtime.Services.GetOrAdd<ISocialSdk>(() => new LocalSocialSdk(Log));
    IAnalyticsSdk AnalyticsSdk => Runtime.Services.GetOrAdd<IAnalyticsSdk>(() => new LocalAnalyticsSdk(Log));

    public bool GetTouchDown() => Input.WentDown;
    public bool GetTouchUp() => Input.WentUp;

    protected override void OnCreate()
    {
        // Before the stops' creation hooks read the figure index.
        StoredFinalItem.Repair(Prefs, Log, "Game.Create");
        var social = SocialSdk;
        if (social.IsInitialized) social.ActivateApp();
        else
        {
            var callback = Runtime.ProcessValues.GetOrCreate(SocialInitialized, () => social.ActivateApp);
            social.Initialize(callback);
        }
    }

    protected override void OnStart()
    {
        level = Prefs.GetInt(ProgressKeys.Level, 1);
        if (level < 1)
        {
            // Only a damaged store holds this; play on from the first level rather than from no level at all.
            Log.Write("WARNING: Game.Start - the stored level " + NumberText.Of(level) + " is below 1; playing level 1: " + SceneObject.Name);
            level = 1;
        }
        if (launchHandled)
        {
            StartState(State.Lobby);
            return;
        }
        launchHandled = true;
        var sceneName = Runtime.ActiveSceneName;
        if (string.Equals(sceneName, "Entry", StringComparison.Ordinal))
        {
            StartState(State.Loading);
            return;
        }
        // Opened directly: the scene's place in the lists decides, without touching the store.
        if (globalSettings != null)
            level = GeneratedLevels?.TryParse(sceneName, out int generated, out _) == true ? generated : LevelNumbering.LevelForScene(globalSettings, sceneName);
        StartState(State.Lobby);
    }

    protected override void OnUpdate()
    {
        // State first: a step that changes shootingEnabled takes effect in this frame's shooting.
        UpdateState();
        UpdateShooting();
    }

    protected override void OnLateUpdate() => TurnHero();

    public void StartState(State s)
    {
        // Only one request is held; UpdateState consumes it at once, so the new state's first step
        // has run when this returns.
        nextState = s;
        UpdateState();
    }

    public void UpdateState()
    {
        bool entering = false;
        if (nextState != State.None)
        {
            prevState = state;
            state = nextState;
            nextState = State.None;
            stateTime0 = Time.Now;
            entering = true;
        }
        stateTime = Time.Now - stateTime0;
        switch (state)
        {
            case State.Loading: UpdateLoading(entering); break;
            case State.Lobby: UpdateLobby(entering); break;
            case State.MovingToFirstCheckpoint: UpdateMovingToFirstCheckpoint(entering); break;
            case State.SolvingCheckpoint: UpdateSolvingCheckpoint(entering); break;
            case State.AfterCheckpointSolved: UpdateAfterCheckpointSolved(entering); break;
            case State.AfterVoxelsCollected: UpdateAfterVoxelsCollected(); break;
            case State.MovingToNextCheckpoint: UpdateMovingToNextCheckpoint(entering); break;
            case State.Final1: UpdateFinal1(entering); break;
            case State.Final2: UpdateFinal2(entering); break;
            case State.LevelCompleted: UpdateLevelCompleted(entering); break;
            case State.LevelFailed: UpdateLevelFailed(entering); break;
        }
    }

    /// <summary>Picks the successor from inside a step: it is entered within this same call.</summary>
    internal void SwitchTo(State s)
    {
        nextState = s;
        UpdateState();
    }

    void UpdateLoading(bool entering)
    {
        if (entering)
        {
            AnalyticsSdk.Initialize();
            waitingForLevel = !LoadSceneForCurrentLevel();
        }
        else if (waitingForLevel) waitingForLevel = !LoadSceneForCurrentLevel();
    }

    /// <summary>True while the next level is a generated one not yet proven winnable: asked again every frame.</summary>
    [NotConfigured] public bool waitingForLevel;

    IGeneratedLevels? GeneratedLevels => FindService<IGeneratedLevels>();

    /// <summary>Asks for the scene of the current level; false when it is a generated level still being proven.</summary>
    public bool LoadSceneForCurrentLevel()
    {
        if (globalSettings == null)
        {
            Log.Write("WARNING: Game.LoadSceneForCurrentLevel - no globalSettings: " + SceneObject.Name);
            return true;
        }
        if (LevelNumbering.IsGenerated(globalSettings, level))
        {
            var supply = GeneratedLevels;
            if (supply != null) return LoadGeneratedLevel(supply);
            Log.Write("WARNING: Game.LoadSceneForCurrentLevel - generatedLevels is on but this program makes no levels; playing the loop");
        }
        var scene = LevelNumbering.SceneForLevel(globalSettings, level, out var warning);
        if (warning != null) Log.Write("WARNING: Game.LoadSceneForCurrentLevel - " + warning);
        if (scene != null) Runtime.LoadScene(scene);
        return true;
    }

    /// <summary>The stored seed rebuilds the level a restart left; a new level takes the next proven seed and stores it.</summary>
    bool LoadGeneratedLevel(IGeneratedLevels supply)
    {
        int? seed = Prefs.GetInt(ProgressKeys.GeneratedLevel, 0) == level && Prefs.HasKey(ProgressKeys.GeneratedSeed)
            ? Prefs.GetInt(ProgressKeys.GeneratedSeed) : null;
        if (seed == null)
        {
            seed = supply.ProvenSeed(level);
            if (seed == null) return false;
            Prefs.SetInt(ProgressKeys.GeneratedLevel, level);
            Prefs.SetInt(ProgressKeys.GeneratedSeed, seed.Value);
            Prefs.Save();
        }
        Runtime.LoadScene(supply.SceneName(level, seed.Value));
        return true;
    }

    void UpdateLobby(bool entering)
    {
        if (entering)
        {
            coins = Prefs.GetInt(ProgressKeys.Coins, 0);
            // The content's track; from the level before it simply goes on.
            Audio.PlayMusic();
            ShowLobbyHud();
            BuildPools();
            raycastMask1 = Runtime.Settings.Mask("Raycast Wall");
            raycastMask2 = Runtime.Settings.Mask("Default", "Voxel");
            detachedVoxelsParent = Runtime.CreateObject("Detached Voxels");
            detachedVoxelsParent.Transform.ReserveChildren(detachablePieces);
            PrepareHitLines();
            PrepareWalkLines();
        }
        if (GetTouchDown()) SwitchTo(State.MovingToFirstCheckpoint);
    }

    void UpdateLevelFailed(bool entering)
    {
        if (entering) EnterLevelFailed();
        if (GetPanelTap()) Runtime.LoadScene(Runtime.ActiveSceneName);
    }

    /// <summary>
    /// A tap on an end panel: a press that went down after the panel had shown for <see cref="PanelTapDelay"/>.
    /// Shots fired as the level ends would otherwise skip the panel before the player could read it.
    /// </summary>
    bool GetPanelTap() => GetTouchDown() && stateTime >= PanelTapDelay;
}
