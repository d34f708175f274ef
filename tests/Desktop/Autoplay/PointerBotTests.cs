using Cubeburst.Desktop.Autoplay;
using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Desktop.Autoplay;

/// <summary>How the pointer bot picks its shots, on the test stages: the disco ball when it helps, other aim points when shots stop landing.</summary>
public sealed class PointerBotTests
{
    sealed class Run
    {
        public readonly Runtime Rt;
        public readonly PointerBot Bot;
        public readonly List<string> Log;
        long frame;

        public Run(string scene)
        {
            var content = Cubeburst.Tests.Desktop.HostProcess.Stages;
            var level = LevelBuilder.Content(content).WithSeed(1).WithSingleThreadedPhysics().Open(scene);
            Rt = level.Runtime;
            Log = level.Log;
            Bot = new PointerBot(Rt);
        }

        public Game? Game => Game.Find(Rt.ActiveScene);

        /// <summary>Frames of play until <paramref name="done"/>, at most <paramref name="max"/>.</summary>
        public bool Until(Func<bool> done, int max)
        {
            for (int i = 0; i < max; i++)
            {
                if (done()) return true;
                Bot.Feed(frame++);
                Rt.Step(1f / 60f);
            }
            return done();
        }
    }

    [Fact]
    public void TheBotShootsTheDiscoBallWhereSeveralTargetsStandWholeAndItsSprayBreaksThem()
    {
        var r = new Run("Level2");
        Assert.True(r.Until(() => r.Game?.checkpointIndex == 1 && r.Game.state == State.SolvingCheckpoint, 60 * 60));
        var stop = r.Game!.checkpoint!;
        Assert.True(r.Until(() => r.Bot.BallShots > 0, 60 * 5), "the bot never shot the ball");
        int shots = r.Bot.Shots;
        // The spray breaks every whole target of the stop before the bot has fired many more of its own.
        Assert.True(r.Until(() => stop.enemies.All(e => e.isVoxelized) && stop.chests.All(c => c.isVoxelized), 60 * 2));
        Assert.True(r.Bot.Shots - shots < 10, $"{r.Bot.Shots - shots} more shots");
        Assert.True(r.Until(() => r.Game?.checkpointIndex == 2, 60 * 60));
    }

    [Fact]
    public void ShotsThatChangeNothingAreNoticedLoggedAndAimedElsewhere()
    {
        var r = new Run("Level1");
        Assert.True(r.Until(() => r.Game?.state == State.SolvingCheckpoint, 60 * 30));
        // From here on no bullet touches anything: on a layer that meets nothing of the stop.
        var game = r.Game!;
        int ui = r.Rt.LayerIndex("UI");
        foreach (var b in game.bullets1.Concat(game.bullets2)) b.SceneObject.Layer = ui;
        int events = r.Bot.Events.Count;
        Assert.True(r.Until(() => r.Bot.Stalls >= 3, 60 * 60), "the bot never noticed");
        Assert.Contains(r.Log, l => l == $"autoplay: {PointerBot.StallShots} shots at Stop1 changed nothing; trying other aim points (1)");
        var presses = r.Bot.Events.Skip(events).Where(e => e.Event.Kind == PointerEventKind.Down).Select(e => (e.Event.X, e.Event.Y)).Distinct().Count();
        Assert.True(presses >= 3, $"only {presses} distinct points tapped");
        Assert.Equal(State.SolvingCheckpoint, game.state);
    }
}
