using Cubeburst.Engine.Core;
using Cubeburst.Levels;
using Cubeburst.Play.Flow;

namespace Cubeburst.Desktop.GeneratedLevels;

/// <summary>
/// The generated levels of a run. While the player plays level L, level L + 1 is proven on a worker thread of its
/// own (<see cref="LevelProof"/>): a seed whose level fails is thrown away, with the reason in the log, and the next
/// one tried. The game asks for the proven seed once it needs it; in a run on a fixed clock it waits for the proof
/// there, so such a run repeats exactly, while the window host never waits and the game's panel says it is checking.
/// Proof lines reach the log from the player's thread when the game takes the level, never in between.
/// </summary>
public sealed class GeneratedLevelSupply : IGeneratedLevels
{
    /// <summary>Seeds tried for one level before the last one is played anyway (logged as a warning).</summary>
    public const int MostTries = 40;

    readonly string contentDir;
    readonly Action<string> log;
    readonly bool waitForProof;
    readonly Dictionary<int, Task<(int seed, List<string> lines)>> proofs = new();
    readonly HashSet<int> told = new();
    volatile bool stopping;
    int watchedLevel;

    readonly Func<int, int, Func<bool>, LevelProof.Result> prove;

    /// <param name="waitForProof">Whether asking for a level not yet proven waits for its proof (fixed-clock runs).</param>
    /// <param name="prove">How one level and seed is proven: <see cref="LevelProof.Prove"/> over the content unless told.</param>
    public GeneratedLevelSupply(string contentDir, Action<string> log, bool waitForProof, Func<int, int, Func<bool>, LevelProof.Result>? prove = null)
    {
        this.contentDir = contentDir;
        this.log = log;
        this.waitForProof = waitForProof;
        this.prove = prove ?? ((level, seed, cancelled) => LevelProof.Prove(this.contentDir, level, seed, cancelled));
    }

    /// <summary>The first seed tried for a level, then the next ones: apart, so no two levels share one.</summary>
    public static int SeedFor(int level, int attempt) => level + 100003 * attempt;

    /// <summary>The scene text of a generated scene's name, or null for any other name.</summary>
    public static string? Text(string sceneName) =>
        Generator.TryParse(sceneName, out int level, out int seed) ? Generator.Text(level, seed) : null;

    public string SceneName(int level, int seed) => Generator.SceneName(level, seed);

    public bool TryParse(string sceneName, out int level, out int seed) => Generator.TryParse(sceneName, out level, out seed);

    public int? ProvenSeed(int level)
    {
        var proof = Start(level);
        if (!proof.IsCompleted && !waitForProof) return null;
        var (seed, lines) = proof.GetAwaiter().GetResult();
        if (told.Add(level)) foreach (var line in lines) log(line);
        return seed;
    }

    /// <summary>Call after every frame of <paramref name="runtime"/>: once a level is under way, the one after it is proven if it is generated.</summary>
    public void Observe(Runtime runtime)
    {
        var game = Game.Find(runtime.ActiveScene);
        if (game?.globalSettings == null || game.level == watchedLevel) return;
        watchedLevel = game.level;
        if (LevelNumbering.IsGenerated(game.globalSettings, game.level + 1)) Start(game.level + 1);
    }

    /// <summary>Stops the proofs under way; what they found is dropped.</summary>
    public void Stop() => stopping = true;

    Task<(int, List<string>)> Start(int level)
    {
        if (!proofs.TryGetValue(level, out var proof))
            proofs[level] = proof = Task.Factory.StartNew(() => Prove(level), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return proof;
    }

    (int, List<string>) Prove(int level)
    {
        // Below the player's threads, so the proof's frames do not take from the player's.
        try { Thread.CurrentThread.Priority = ThreadPriority.BelowNormal; } catch (PlatformNotSupportedException) { }
        var lines = new List<string>();
        int seed = SeedFor(level, 0);
        for (int attempt = 0; attempt < MostTries && !stopping; attempt++)
        {
            seed = SeedFor(level, attempt);
            LevelProof.Result r;
            try { r = prove(level, seed, () => stopping); }
            catch (Exception e) when (e is not OutOfMemoryException) { r = new LevelProof.Result($"{e.GetType().Name}: {e.Message}", 0, 0); }
            if (r.Failure == null)
            {
                lines.Add($"generated level {level}: {Generator.SceneName(level, seed)} proven (the bot won it in {r.Frames} frames, {r.Seconds:F2} s)");
                return (seed, lines);
            }
            lines.Add($"generated level {level}: {Generator.SceneName(level, seed)} thrown away: {r.Failure}");
        }
        lines.Add($"WARNING: generated level {level}: no seed proven in {MostTries} tries; playing {Generator.SceneName(level, seed)} unproven");
        return (seed, lines);
    }

}
