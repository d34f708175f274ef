using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;
using Cubeburst.Tests.Desktop;

namespace Cubeburst.Tests.Play.Flow;

/// <summary>The tutorials teach one thing each: a plain tap wins the first, a held shot pays in the second.</summary>
public sealed class TutorialTuningTests
{
    static (Runtime rt, Game game) OpenAtFirstStop(string level)
    {
        var l = LevelBuilder.Content(HostProcess.ShippedContent).WithSeed(3).WithSingleThreadedPhysics().WithFirstFrame().Open(level);
        l.PlayToFirstStop();
        return (l.Runtime, l.Game);
    }

    /// <summary>Whether the first stop's guard falls to two shots at its chest, each held that many frames.</summary>
    static bool FallsToTwoShots(string level, int heldFrames)
    {
        var (rt, game) = OpenAtFirstStop(level);
        var enemy = game.checkpoint!.enemies[0];
        var chest = enemy.Transform.Position + new Vector3(0, 1.1f, 0);
        for (int shots = 1; shots <= 2; shots++)
        {
            var p = game.hero!.camera!.WorldToScreenPoint(chest);
            rt.Input.Push(PointerEventKind.Move, p.X, p.Y);
            rt.Input.Push(PointerEventKind.Down, p.X, p.Y);
            rt.Step(1f / 60f);
            for (int i = 0; i < heldFrames; i++) rt.Step(1f / 60f);
            rt.Input.Push(PointerEventKind.Up, p.X, p.Y);
            for (int i = 0; i < 30; i++) rt.Step(1f / 60f);
            if (enemy.isDead) return true;
        }
        return false;
    }

    [Theory]
    [InlineData("Tutorial1", 0, true)]   // the tap that turns it to cubes, and one more
    [InlineData("Tutorial2", 40, true)]  // two held shots, past the charge time
    [InlineData("Tutorial2", 0, false)]  // two taps only chip at it
    public void TheFirstGuardOfATutorialFallsToTheShotItTeaches(string level, int heldFrames, bool falls)
    {
        Assert.Equal(falls, FallsToTwoShots(level, heldFrames));
    }
}
