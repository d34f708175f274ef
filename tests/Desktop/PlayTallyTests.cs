/*
 * Checks how PlayTally counts shots, hits and finished levels by watching a running level. Solving
 * builds the tally, starts the level and walks the hero to the first stop; the tests then tap or
 * move an enemy and advance with Frames. The tally is observed after each frame, as it learns of
 * changes only through Observe.
 */
using System.Numerics;
using Cubeburst.Desktop.Reports;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Desktop;

public sealed class PlayTallyTests
{
    const int VoxelLayer = 1;

    static void Frames(TestLevel s, PlayTally t, int n)
    {
        for (int i = 0; i < n; i++) { s.Frame(); t.Observe(); }
    }

    /// <summary>
    /// Returns with the level at its first stop, or fails if 1200 frames do not get it there. The
    /// hero's rotation is reset so that he faces along +z, where the targets stand.
    /// </summary>
    static PlayTally Solving(TestLevel s)
    {
        var t = new PlayTally(s.Runtime);
        s.Load();
        t.Observe();
        s.Tap();
        for (int i = 0; i < 1200 && s.State != State.SolvingCheckpoint; i++) { s.Frame(); t.Observe(); }
        Assert.Equal(State.SolvingCheckpoint, s.State);
        s.HeroObject.Transform.Rotation = Quaternion.Identity;
        return t;
    }

    [Fact]
    public void AShotIntoTheSceneryRunsOutOfTimeAndCountsNoHitWhileOneIntoAChestDoes()
    {
        var s = LevelBuilder.Play().Build();
        // A plain block: it stops nothing, so its bullet flies on until its lifetime ends.
        var block = Obj("Block", new BoxCollider { Size = new Vector3(1f) });
        block.Transform.LocalPosition = new Vector3(0, 1.6f, 6);
        var (chest, box) = ChestAt(2f, 6f);
        chest.Transform.LocalPosition = new Vector3(2f, 1.1f, 6);
        foreach (var v in chest.GetComponentsInChildren<Voxel3>()) v.SceneObject.Layer = VoxelLayer;
        var enemy = Obj("Enemy", new Enemy());
        enemy.Transform.LocalPosition = new Vector3(-2.5f, 0, 9);
        s.Stop(4, block, chest, enemy);
        s.Stop(14);
        var t = Solving(s);

        var at = s.Camera.WorldToScreenPoint(block.Transform.Position);
        s.Tap(at.X, at.Y);
        // Waits out the bullet's whole lifetime at 60 frames a second plus ten frames, so the shot
        // is over before the counts are read.
        Frames(s, t, (int)(Bullet.Lifetime * 60) + 10);
        Assert.Equal((1, 0), (t.Shots, t.Hits));

        // Projects a point half a unit above the chest's origin to the screen, since a shot is
        // aimed by tapping.
        at = s.Camera.WorldToScreenPoint(chest.Transform.Position + new Vector3(0, 0.5f, 0));
        s.Tap(at.X, at.Y);
        Frames(s, t, 30);
        Assert.True(box.isVoxelized);
        Assert.Equal((2, 1), (t.Shots, t.Hits));
        // The enemy has not been shot, and the level is neither won nor lost, so no level time is
        // recorded either.
        Assert.Equal((0, 0), (t.LevelsCompleted, t.LevelsFailed));
        Assert.Empty(t.LevelTimes);
    }

    [Fact]
    public void AFailedLevelCountsOnceHoweverLongItsPanelStaysUp()
    {
        var s = LevelBuilder.Play().Build();
        var enemy = Obj("Enemy", new Enemy());
        enemy.Transform.LocalPosition = new Vector3(0, 0, 5);
        s.Stop(4, enemy);
        s.Stop(12);
        var t = Solving(s);
        // The enemy is moved close only once the stop is reached, so the failure happens there and
        // not during the walk.
        enemy.Transform.Position = s.HeroObject.Transform.Position + new Vector3(0, 0, 1.9f);
        // The 120 frames run on past the failure, so a tally that counted frames in the failed
        // state would exceed one.
        Frames(s, t, 120);
        Assert.Equal(State.LevelFailed, s.State);
        Assert.Equal((0, 1), (t.LevelsCompleted, t.LevelsFailed));
    }
}
