using Cubeburst.Desktop.CommandLine;
using Cubeburst.Desktop.Reports;
using Cubeburst.Desktop.Validation;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Levels;
using Cubeburst.Play.Flow;

namespace Cubeburst.Desktop.GeneratedLevels;

/// <summary>
/// Proves a generated level winnable before anyone plays it: the checks of --validate, then the pointer bot plays it
/// through in a runtime of its own, headless on a fixed 60 Hz clock, with an empty store in memory, no sound and its
/// own log. Nothing of the player's runtime is touched, so it may run on any thread.
/// </summary>
public static class LevelProof
{
    /// <summary>Frames the bot gets for one level (three minutes of play) before the level counts as not won.</summary>
    public const int FrameLimit = 60 * 60 * 3;

    /// <summary>What a proof found: null <see cref="Failure"/> when the level passed; frames played and the wall time it all took.</summary>
    public readonly record struct Result(string? Failure, long Frames, double Seconds);

    public static Result Prove(string contentDir, int level, int seed, Func<bool>? cancelled = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var name = Generator.SceneName(level, seed);
        string? Supply(string scene) => scene == name ? Generator.Text(level, seed) : GeneratedLevelSupply.Text(scene);
        var said = new StringWriter();
        var validator = new ContentValidator(contentDir, said) { SceneSupplier = Supply };
        if (validator.CheckLevelScene(name) > 0)
            return new Result("the checks found: " + said.ToString().Split('\n')[0].Trim(), 0, clock.Elapsed.TotalSeconds);

        var log = new DebugLog();
        var lastLines = new Queue<string>();
        log.AddSink(line => { if (lastLines.Count == 4) lastLines.Dequeue(); lastLines.Enqueue(line); });
        var source = new ContentSceneSource(contentDir, typeof(Game).Assembly) { SceneSupplier = Supply };
        var runtime = new Runtime(new PreferencesStore(), source.LoadProjectSettings(), seed, log);
        long frame = 0;
        try
        {
            source.Install(runtime);
            runtime.Audio.Recording = true;
            runtime.Physics.UseMultiThreading = false;
            runtime.Services.Register<IGeneratedLevels>(new GeneratedLevelNames());
            runtime.LoadSceneNow(name);
            var bot = new Autoplay.PointerBot(runtime, seed);
            var tally = new PlayTally(runtime);
            for (; frame < FrameLimit; frame++)
            {
                if (cancelled?.Invoke() == true) return new Result("stopped", frame, clock.Elapsed.TotalSeconds);
                bot.Feed(frame);
                runtime.Step(HostOptions.DefaultDt);
                tally.Observe();
                if (tally.LevelsCompleted > 0) return new Result(null, frame + 1, clock.Elapsed.TotalSeconds);
                if (tally.LevelsFailed > 0)
                {
                    var game = Game.Find(runtime.ActiveScene);
                    return new Result($"the bot failed it at stop {(game?.checkpointIndex ?? 0) + 1}", frame + 1, clock.Elapsed.TotalSeconds);
                }
            }
            return new Result($"the bot did not finish it in {FrameLimit} frames", frame, clock.Elapsed.TotalSeconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var what = e is ContentException or HookException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            return new Result($"it broke at frame {frame}: {what}" + (lastLines.Count > 0 ? " (last log line: " + lastLines.Last() + ")" : ""), frame, clock.Elapsed.TotalSeconds);
        }
        finally { runtime.Physics.Dispose(); }
    }
}
