/*
 * Fires bullets at an enemy and at a chest and reads how strongly each piece's renderer flashes at
 * the level's current time. The first strike on a solid target lights all its pieces; a later one
 * lights only the piece the bullet enters, even though the blast loosens its neighbours.
 */
using System.Numerics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.VoxelTargets;

/// <summary>What a bullet's strike tells the renderer: the target's pieces, or the struck piece, flash briefly.</summary>
public class HitFlashTests
{
    /// <summary>
    /// The amount depends on the time asked for, so it is read at the level's present moment and
    /// falls as frames run.
    /// </summary>
    static float Flash(TestLevel w, Voxel3 v) => v.GetComponent<MeshRenderer>()!.FlashAmountAt(w.Runtime.Time.Now);

    [Fact]
    public void AnEnemyFlashesAllOverWhenFirstStruckAndAfterwardsOnlyThePieceABulletEnters()
    {
        var e = new EnemyFixture(EnemyFixture.Body200);
        var w = LevelBuilder.Targets(s => { s.weaponHitRadius = 0.3f; s.weaponHitForce = 2f; }).Load(e.Root);
        Assert.All(e.Enemy.Voxels, v => Assert.Equal(0f, Flash(w, v)));
        var b = w.Fire(new Vector3(0.5f, 1.2f, -0.8f), new Vector3(0.5f, 1.2f, 0));
        w.FlyUntilStopped(b);
        Assert.True(e.Enemy.isVoxelized);
        Assert.All(e.Enemy.Voxels, v => Assert.True(Flash(w, v) > 0, "a piece of the struck enemy does not flash"));
        // Lets the first flash fade to zero, so that a flash found later belongs to the second
        // bullet.
        w.Frames(30);
        Assert.All(e.Enemy.Voxels, v => Assert.Equal(0f, Flash(w, v)));

        var target = e["chestTop"][10].GetComponent<Voxel3>()!;
        var p = target.Transform.Position;
        var b2 = w.Fire(p + new Vector3(0, 0, -0.3f), p);
        w.FlyUntilStopped(b2);
        Assert.True(target.isDetached);
        // The radius of 0.3 also frees piece 12, two places away at 0.28, which makes it the
        // control for the check below.
        Assert.True(Flash(w, target) > 0);
        // Knocked loose by the blast but not struck: no flash.
        Assert.Equal(0f, Flash(w, e["chestTop"][12].GetComponent<Voxel3>()!));
        Assert.Equal(0f, Flash(w, e["head"][0].GetComponent<Voxel3>()!));
    }

    [Fact]
    public void APropFlashesWhenTheFirstBulletVoxelizesIt()
    {
        var o = Prop<Chest>("Prop", new Vector3(0, 0.5f, 0));
        var w = LevelBuilder.Targets().Load(o);
        var prop = o.GetComponent<Chest>()!;
        var b = w.Fire(new Vector3(0, 0.5f, -1.5f), new Vector3(0, 0.5f, 0));
        w.FlyUntilStopped(b);
        Assert.True(prop.isVoxelized);
        Assert.All(prop.Voxels, v => Assert.True(Flash(w, v) > 0));
    }
}
