using Cubeburst.Desktop.Autoplay;
using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play;

/// <summary>The pointer bot plays a loaded level from its lobby to the first stop, and lets go there with the fight on.</summary>
static class BotToFirstStop
{
    public static void Play(Runtime rt, Game game)
    {
        var bot = new PointerBot(rt);
        for (long f = 0; f < 60 * 60 && game.state != State.SolvingCheckpoint; f++)
        {
            bot.Feed(f);
            rt.Step(1f / 60f);
        }
        rt.Input.Push(PointerEventKind.Up, 0, 0);
        rt.Step(1f / 60f);
        Assert.Equal(State.SolvingCheckpoint, game.state);
    }
}
