/*
 * Checks the services that hand out pooled effects and objects: cheer labels, splats, bullets,
 * coins and deployed voxels. Level loads a controller with cheer and splat samples and steps one
 * frame, which is when the pools are built from them. Calls on the controller then take items in
 * turn, and the tests look at the items themselves. The last test leaves the samples out.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play;

public class PoolServiceTests
{
    static (Runtime rt, Game game, SceneObject[] variants) Level()
    {
        var rt = NewRuntime();
        var settings = new GlobalSettings();
        var variants = new[] { Obj("A"), Obj("B"), Obj("C") };
        var cheer = Obj("Cheer", new CheerLabel { variants = variants }, variants[0], variants[1], variants[2]);
        // Does not play on awake, so a splat that is playing later was started by the service.
        var splat = Obj("Splat", new ParticleEffect { PlayOnAwake = false, Preset = Cubeburst.Tests.Engine.Particles.ShippedParticles.Get("Splat") });
        var game = new Game { globalSettings = settings, cheerLabelSample = cheer, splatSample = splat };
        rt.Load("L", Controller(game), cheer, splat);
        rt.Frames(1);
        return (rt, game, variants);
    }

    /// <summary>
    /// There is one label for the whole level. The second call has to switch off the variant chosen
    /// by the first, or both would show on top of each other.
    /// </summary>
    [Fact]
    public void TwoCheerLabelsInOneFrameShowOnlyTheSecond()
    {
        var (rt, game, variants) = Level();
        Assert.False(game.cheerLabel!.SceneObject.ActiveSelf);
        Assert.Same(game, game.cheerLabel.game);
        game.StartCheerLabel(Vector3.Zero, 0);
        game.StartCheerLabel(Vector3.Zero, 2);
        rt.Frames(1);
        Assert.Equal(new[] { false, false, true }, variants.Select(v => v.ActiveSelf));
        Assert.True(game.cheerLabel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASplatIsClearedMovedGivenTheMaterialAndPlayedInTurn()
    {
        var (rt, game, _) = Level();
        Assert.Equal(10, game.splats.Count);
        var skin = new Material { color = new Color(0.2f, 0.8f, 0.3f) };
        // Eleven calls on a pool of ten: the last, i = 10, wraps round to slot 0, moves it to x =
        // 10 and leaves the index at 1 for the next call.
        for (int i = 0; i < 11; i++) game.StartSplat(new Vector3(i, 1, 2), skin);
        var first = game.splats[0];
        Assert.Equal(1, game.splatIndex);
        Assert.Equal(new Vector3(10, 1, 2), first.Transform.Position);
        Assert.Same(skin, first.Material);
        Assert.True(first.IsPlaying);
        rt.Frames(2);
        Assert.True(first.ParticleCount > 0);
    }

    /// <summary>
    /// A missing sample gives a warning and an empty pool, not an exception. The getters then
    /// return null, and the Start calls must cope with that.
    /// </summary>
    [Fact]
    public void PoolsBuiltWithoutTheirSamplesHandOutNothingAndTheServicesGoOn()
    {
        var rt = NewRuntime();
        var settings = new GlobalSettings();
        var game = new Game { globalSettings = settings };
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        rt.Load("L", Controller(game));
        rt.Frames(1);
        Assert.Contains(log, l => l.StartsWith("WARNING: Game.BuildPool - no sample for Bullets1"));
        Assert.Null(game.GetBullet1());
        Assert.Null(game.GetBullet2());
        Assert.Null(game.GetCoin());
        Assert.Null(game.GetSplat());
        Assert.Null(game.GetDeployVoxel());
        game.StartCoins(Vector3.Zero, 3);
        game.StartSplat(Vector3.Zero, null);
        game.StartCheerLabel(Vector3.Zero, 0);
        // Nothing is asserted after these frames: an exception from the calls above or from the
        // steps is what would fail the test.
        rt.Frames(2);
    }
}
