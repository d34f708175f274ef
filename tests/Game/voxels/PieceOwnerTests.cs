/*
 * Covers what the different owners of pieces share: paying a reward once, holding a stop or not,
 * and being struck by bullets. The first two tests call the game and `Bullet.Striking` directly on
 * objects made by hand, while the last plays a crate through a whole stop, from loading to its
 * coins and reward.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.VoxelTargets;

public class PieceOwnerTests
{
    /// <summary>
    /// Anything not named here becomes a `CoinCrate`, so a misspelt kind would be tested as a
    /// crate.
    /// </summary>
    static IPieceOwner Make(string kind) => kind switch
    {
        "enemy" => new Enemy(),
        "chest" => new Chest(),
        "box" => new Box(),
        "tree" => new Tree(),
        _ => new CoinCrate(),
    };

    // The world's rewards: enemy 10, chest 5, box 3, tree 4; the crate pays its own 7.
    [Theory]
    [InlineData("enemy", 10, 0, true)]
    [InlineData("chest", 5, 15, true)]
    [InlineData("box", 3, 5, false)]
    [InlineData("tree", 4, 5, false)]
    [InlineData("crate", 7, 9, true)]
    public void EachKindPaysItsOwnRewardOnceItIsFinishedAndSaysWhetherItHoldsTheStop(string kind, int reward, int coins, bool holdsStop)
    {
        var w = LevelBuilder.Targets().Load();
        var owner = Make(kind);
        Assert.Equal(coins, owner.Coins);
        Assert.Equal(holdsStop, owner.HoldsStop);
        var piece = new Voxel3 { owner = owner };
        // A piece collected while its owner is unfinished pays nothing and leaves the reward open.
        // After `GiveUp` the first collected piece pays the full amount and the second adds
        // nothing.
        w.Game.OnVoxelCollected(piece);
        Assert.Equal(0, w.Game.voxelsCollected);
        Assert.False(owner.DestructionRewarded);
        owner.GiveUp();
        Assert.True(owner.IsFinished);
        w.Game.OnVoxelCollected(piece);
        w.Game.OnVoxelCollected(new Voxel3 { owner = owner });
        Assert.Equal(reward, w.Game.voxelsCollected);
        Assert.True(owner.DestructionRewarded);
    }

    /// <summary>
    /// A strike needs both the tag and a `Bullet` component. A disabled collider marks a bullet
    /// that has already stopped, and it counts only when `evenStopped` is set.
    /// </summary>
    [Theory]
    [InlineData("Bullet", true, true, false, true)]
    [InlineData("Untagged", true, true, false, false)]
    [InlineData("Bullet", false, true, false, false)] // stopped at something else in the same step
    [InlineData("Bullet", false, true, true, true)] // a loose piece stops it again
    [InlineData("Bullet", true, false, false, false)] // tagged, but no bullet
    public void OnlyABulletStillInFlightStrikes(string tag, bool colliderEnabled, bool hasBullet, bool evenStopped, bool strikes)
    {
        var bullet = new Bullet();
        var ball = new SphereCollider { Enabled = colliderEnabled };
        var other = hasBullet ? Obj("Shot", bullet, ball) : Obj("Shot", ball);
        other.Tag = tag;
        var self = new BoxCollider();
        Obj("Target", self);
        var contact = new Contact(self, ball, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(strikes ? bullet : null, Bullet.Striking(contact, evenStopped));
    }

    [Fact]
    public void ANewKindIsGatheredHoldsItsStopUntilBrokenAndPaysItsRewardAndCoins()
    {
        var crateObject = Prop<CoinCrate>("Crate", new Vector3(0, 0.5f, 0));
        var boxObject = Prop<Box>("Box", new Vector3(3, 0.5f, 0));
        var stop = Obj("Stop", new Checkpoint(), Obj("Stand", new StandPoint()), crateObject, boxObject);
        var w = LevelBuilder.Targets(s => s.voxelsPercentToCollect = 100).Load(stop);
        var cp = stop.GetComponent<Checkpoint>()!;
        var crate = crateObject.GetComponent<CoinCrate>()!;
        // The box comes first although the crate was added to the stop before it, so the order of
        // targets does not follow the order of the children.
        Assert.Equal(new ICheckpointTarget[] { boxObject.GetComponent<Box>()!, crate }, cp.targets);
        Assert.False(cp.CheckIsSolved());
        // Standing, it draws the hero's look as a chest would.
        Assert.Equal(crate.Transform.Position, cp.GetLookTarget());

        var b = w.Fire(new Vector3(0, 0.5f, -1.5f), new Vector3(0, 0.5f, 0));
        w.FlyUntilStopped(b);
        Assert.True(crate.isVoxelized);
        Assert.False(cp.CheckIsSolved());
        // Gives the pieces time to grow before one is aimed at. The second bullet then starts only
        // 0.15 beside its piece.
        w.Frames(20);
        var p = crate.Voxels[26].Transform.Position;
        b = w.Fire(p + new Vector3(0.15f, 0, 0), p);
        w.FlyUntilStopped(b);
        Assert.True(crate.isDestroyed);
        Assert.True(cp.CheckIsSolved(), "the box left standing does not hold the stop");
        Assert.Equal(9, w.Game.coins2.Count(c => c.SceneObject.ActiveSelf));
        // Pieces take a while to be collected, so this waits for the first payment, for at most
        // 200 frames. The total is the crate's 7 alone, as the box was never hit.
        for (int i = 0; i < 200 && w.Game.voxelsCollected == 0; i++) w.Frames(1);
        Assert.Equal(7, w.Game.voxelsCollected);
        Assert.Same(crate, crate.Voxels[0].owner);
    }
}
