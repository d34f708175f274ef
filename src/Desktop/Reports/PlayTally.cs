using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Desktop.Reports;

/// <summary>
/// What a run played, seen from outside the game after every frame: levels completed and failed, the game time of
/// each completed level from the lobby's tap to the completed panel, and the hero's shots and hits. A shot is a hero
/// bullet launched; a hit is one that stopped on something before its lifetime ran out. Bullets fly through the
/// scenery, so what stops one is a target, a piece of one, a barrel or a disco ball (or a glass door or hostage in the
/// way). It only reads the game's public state, so any run counts alike: the bot's, a script's or a player's.
/// </summary>
public sealed class PlayTally
{
    /// <summary>One completed level: its number, its scene and the seconds of game time it took.</summary>
    public readonly record struct LevelTime(int Level, string Scene, double Seconds);

    readonly Runtime runtime;
    Game? seenGame;
    State seenState;
    float startedAt = float.NaN;
    float[] left1 = Array.Empty<float>(), left2 = Array.Empty<float>();

    /// <param name="watchCamera">Also note what the camera goes into while the hero walks: a look at every renderer
    /// each walking frame, so only runs that report it pay for it.</param>
    public PlayTally(Runtime runtime, bool watchCamera = false)
    {
        this.runtime = runtime;
        this.watchCamera = watchCamera;
        CameraClips = new CameraClipWatch(runtime);
    }

    readonly bool watchCamera;

    /// <summary>What the camera went into while the hero walked (nothing unless watched).</summary>
    public CameraClipWatch CameraClips { get; }

    public int LevelsCompleted { get; private set; }
    public int LevelsFailed { get; private set; }
    public int Shots { get; private set; }
    public int Hits { get; private set; }
    public List<LevelTime> LevelTimes { get; } = new();

    /// <summary>Levels listed in the shipped order (tutorial then loop); 0 until a level's game has been seen.</summary>
    public int ListedLevels { get; private set; }

    /// <summary>
    /// True once the game has left the level that made <see cref="LevelsCompleted"/> what it is: the next level's
    /// scene is open and has begun (its lobby shows) and the store holds its number.
    /// </summary>
    public bool MovedOn => leftCompleted && seenState != State.None;
    bool leftCompleted;

    /// <summary>Call after every frame is stepped.</summary>
    public void Observe()
    {
        var game = Game.Find(runtime.ActiveScene);
        if (game == null) return;
        if (!ReferenceEquals(game, seenGame))
        {
            if (seenGame != null && seenState == State.LevelCompleted) leftCompleted = true;
            seenGame = game;
            seenState = State.None;
            startedAt = float.NaN;
            left1 = new float[game.bullets1.Count];
            left2 = new float[game.bullets2.Count];
            var gs = game.globalSettings;
            if (gs != null && ListedLevels == 0) ListedLevels = gs.tutorialLevels.Length + gs.loopLevels.Length;
        }
        if (game.state != seenState)
        {
            if (seenState == State.Lobby) startedAt = runtime.Time.Now;
            if (game.state == State.LevelFailed) LevelsFailed++;
            if (game.state == State.LevelCompleted)
            {
                LevelsCompleted++;
                leftCompleted = false;
                double s = float.IsNaN(startedAt) ? 0 : Math.Round(runtime.Time.Now - startedAt, 2);
                LevelTimes.Add(new LevelTime(game.level, runtime.ActiveSceneName ?? "", s));
            }
            seenState = game.state;
        }
        if (watchCamera && (game.state == State.MovingToFirstCheckpoint || game.state == State.MovingToNextCheckpoint) && game.hero != null)
            CameraClips.Observe(game.hero.Transform);
        // The pools are built at the lobby, after the scene's first frame.
        if (left1.Length != game.bullets1.Count) left1 = new float[game.bullets1.Count];
        if (left2.Length != game.bullets2.Count) left2 = new float[game.bullets2.Count];
        Watch(game.bullets1, left1);
        Watch(game.bullets2, left2);
    }

    void Watch(List<Bullet> pool, float[] left)
    {
        float dt = runtime.Time.Delta;
        for (int i = 0; i < pool.Count; i++)
        {
            var b = pool[i];
            float now = b.LifeTimer, before = left[i];
            left[i] = now;
            if (!b.isFromHero) continue;
            // A launch sets the full lifetime, also on a bullet taken out of a flight.
            if (now > before) { Shots++; continue; }
            // Stopped: ran out of time when less than a frame was left, else it struck something.
            if (now <= 0f && before > dt + 1e-4f) Hits++;
        }
    }
}
