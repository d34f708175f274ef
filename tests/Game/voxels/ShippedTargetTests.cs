using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Tests.Play.VoxelTargets;

/// <summary>The shipped prefabs, in the first test stage as the program loads it, shot with the level's own bullets.</summary>
public sealed class ShippedTargetTests
{
    static (Runtime rt, Game game) OpenLevel1()
    {
        var (rt, game) = LevelBuilder.Content(Cubeburst.Tests.Desktop.HostProcess.Stages).WithSeed(5).WithSingleThreadedPhysics().WithFirstFrame()
            .Open("Level1");
        return (rt, game);
    }

    /// <summary>Fires a pooled bullet the way a tap does and runs frames until it has stopped.</summary>
    static void Shoot(Runtime rt, Game game, Vector3 at, bool second)
    {
        var b = (second ? game.GetBullet2() : game.GetBullet1()) ?? throw new InvalidOperationException("the level has no bullet pool");
        var from = game.hero!.camera!.Transform.Position;
        b.Shoot(from, at);
        for (int i = 0; i < 120 && b.LifeTimer > 0f; i++) rt.Step(1f / 60f);
    }

    [Fact]
    public void AnEnemyShotUntilItDiesFallsApartIntoBodiesOnTheFloor()
    {
        var (rt, game) = OpenLevel1();
        var enemy = rt.Find("/Stop1/Enemy1")!.GetComponent<Enemy>()!;
        var s = game.globalSettings!;
        int pieces = enemy.Voxels.Count;
        int legPieces = enemy.Voxels.Count(v => v.CheckIsLegL() || v.CheckIsLegR());
        Assert.InRange(pieces, 300, 500);
        // Whole-number arithmetic, multiplied before it is divided: 333 pieces at 60 percent give
        // 19980 / 100 = 199. Dividing first would turn any share below 100 percent into 0.
        Assert.Equal(pieces * enemy.voxelsPercentToKill / 100, enemy.NDetachedVoxelsToKill);
        // The limit is for one leg, so the pieces of both legs are halved first, rounding down: 31
        // leg pieces at 50 percent give 15, then 750 / 100 = 7.
        Assert.Equal(enemy.legVoxelsPercentToBreak * (legPieces / 2) / 100, enemy.NLegDetachedVoxelsToBreak);
        // Every piece was sorted under its body part, which moves with a bone of the rig.
        Assert.All(enemy.Voxels, v => Assert.EndsWith(v.SceneObject.Name + "Voxels", v.Transform.Parent!.SceneObject.Name));

        var chest = enemy.animator!.SceneObject.FindChild("Rig/hips/chestBottom/chestTop")!.Transform.Position;
        Shoot(rt, game, chest, second: false);
        Assert.True(enemy.isVoxelized);
        // The first shot swaps the body for pieces but knocks none loose.
        Assert.Equal(0, enemy.nDetachedVoxels);
        Assert.Equal(rt.LayerIndex("Voxelized"), enemy.SceneObject.Layer);
        // The skinned mesh is not expected to vanish at once; half a second passes before it must
        // be hidden.
        for (int i = 0; i < 30; i++) rt.Step(1f / 60f);
        Assert.False(enemy.skinnedMesh!.ActiveSelf);

        // Now the shots meet the pieces: each knocks a few loose until the share that kills is gone.
        int shots = 0;
        // A fixed seed picks the same sequence of random numbers in every run.
        var rng = new Random(2);
        while (!enemy.isDead && shots < 200)
        {
            // Listed afresh for each shot, because the one before may have loosened several
            // pieces, and a bullet that meets a loose piece adds nothing to the count.
            var attached = enemy.Voxels.Where(v => !v.isDetached).ToList();
            var target = attached[rng.Next(attached.Count)].Transform.Position;
            int before = enemy.nDetachedVoxels;
            Shoot(rt, game, target, second: true);
            shots++;
            // An enemy still alive after losing pieces must be below the limit, so death comes
            // with the very shot that reaches it. Shots that loosened nothing are passed over.
            if (enemy.nDetachedVoxels > before && !enemy.isDead)
                Assert.True(enemy.nDetachedVoxels < enemy.NDetachedVoxelsToKill);
        }
        Assert.True(enemy.isDead, $"dead after {shots} shots");
        Assert.True(shots > 1, "one shot does not kill a fresh enemy");
        // Death loosens the pieces that were still attached too, not just the share that killed.
        Assert.All(enemy.Voxels, v => Assert.True(v.isDetached));
        var detachedLayer = rt.LayerIndex("Detached Voxel");
        Assert.All(enemy.Voxels, v => Assert.Equal(detachedLayer, v.SceneObject.Layer));
        Assert.All(enemy.Voxels, v => Assert.NotNull(v.rigidbody));

        // Physics throws them and the floor catches them: most come to lie on it before they fly to the counter or
        // shrink away, and none is left below it (a piece blown straight down into the pile may dip in for a few
        // steps before it is pushed out).
        Assert.All(enemy.Voxels.Where(v => v.SceneObject.ActiveSelf && !v.IsCollecting && !v.IsScalingDown), v => Assert.False(v.rigidbody!.IsKinematic));
        // Both maps start from the present heights, so a piece that is skipped in every frame
        // below still has an entry. One keeps the minimum, the other the latest height.
        var lowest = enemy.Voxels.ToDictionary(v => v, v => v.Transform.Position.Y);
        var last = new Dictionary<Voxel3, float>(lowest);
        for (int i = 0; i < 90; i++)
        {
            rt.Step(1f / 60f);
            foreach (var v in enemy.Voxels)
            {
                // A piece that flies or shrinks is no longer moved by the physics under test, so
                // its entries stay at the last height it had as a loose body.
                if (!v.SceneObject.ActiveSelf || v.IsCollecting || v.IsScalingDown) continue;
                float y = v.Transform.Position.Y;
                lowest[v] = MathF.Min(lowest[v], y);
                last[v] = y;
            }
        }
        // Judged by the latest height, since the lowest would also count a short dip that was
        // pushed out again.
        Assert.All(last.Values, y => Assert.True(y > -0.1f, $"left at {y}"));
        Assert.True(lowest.Values.Count(y => y < 0.12f) > pieces / 2, "most pieces reached the floor");
        Assert.All(enemy.Voxels, v => Assert.Same(game.detachedVoxelsParent!.Transform, v.Transform.Parent));
    }

    [Theory]
    [InlineData("Chest", 15)]
    [InlineData("Box", 5)]
    [InlineData("Tree", 5)]
    public void APropTakesTwoShotsAndThrowsItsCoins(string name, int coins)
    {
        var (rt, game) = OpenLevel1();
        var prop = rt.Find("/Stop1/" + name)!.GetComponent<DestructibleProp>()!;
        Assert.InRange(prop.Voxels.Count, 150, 400);
        var centre = prop.Transform.Position + new Vector3(0, 0.3f, 0);
        Shoot(rt, game, centre, second: false);
        Assert.True(prop.isVoxelized);
        Assert.False(prop.isDestroyed);
        // Time for the whole model to give way to the pieces, as the next shot has to meet a
        // piece.
        for (int i = 0; i < 20; i++) rt.Step(1f / 60f);
        Assert.False(prop.model!.ActiveSelf);
        // The next shot passes the body and enters a piece.
        var piece = prop.Voxels.OrderBy(v => Vector3.Distance(v.Transform.Position, game.hero!.camera!.Transform.Position)).First();
        Shoot(rt, game, piece.Transform.Position, second: true);
        Assert.True(prop.isDestroyed);
        Assert.Equal(coins, game.coins2.Count(c => c.SceneObject.ActiveSelf));
        // Unlike an enemy, which loses pieces shot by shot, a prop comes apart completely at one
        // hit on a piece.
        Assert.All(prop.Voxels, v => Assert.True(v.isDetached));
    }

    /// <summary>What of an enemy is drawn apart from its cube pieces: the solid model, the faces.</summary>
    static List<string> DrawnBesidesPieces(Enemy e) =>
        e.SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && r.SceneObject.GetComponentInParent<Voxel3>() == null)
            .Select(r => r.SceneObject.Path).ToList();

    [Fact]
    public void TheCubeBuiltEnemyShowsOnlyItsCubesFromTheFirstFrameToItsDeath()
    {
        using var s = LevelBuilder.Shipped("""
            { "prefab": "EnemyBrann", "name": "Brann", "position": [0, 0, 5] },
            { "prefab": "Enemy", "name": "Plain", "position": [3, 0, 5] }
            """).Load();
        s.Frames(1);
        var brann = s.Get<Enemy>("/Brann");
        var plain = s.Get<Enemy>("/Plain");
        // The plain enemy stands whole with its face, so the check sees a model where there is one.
        Assert.NotEmpty(DrawnBesidesPieces(plain));
        Assert.Empty(DrawnBesidesPieces(brann));
        Assert.All(brann.Voxels, v => Assert.True(v.SceneObject.ActiveInHierarchy));

        var rng = new Random(3);
        for (int i = 0; i < 200 && !brann.isDead; i++)
        {
            var attached = brann.Voxels.Where(v => !v.isDetached).ToList();
            brann.Hit(attached[rng.Next(attached.Count)].Transform.Position, isCharged: true);
            s.Frames(2);
            Assert.Empty(DrawnBesidesPieces(brann));
        }
        Assert.True(brann.isDead);
        s.Frames(120);
        Assert.Empty(DrawnBesidesPieces(brann));
    }

    [Fact]
    public void TheVariantPrefabsLoad()
    {
        using var level = LevelBuilder.Content(Path.Combine(AppContext.BaseDirectory, "content")).WithSeed(5).WithFirstFrame()
            .WithScene("Variants", """
                { "objects": [
                    { "name": "Game", "components": [ { "type": "Game", "globalSettings": "/Settings" } ] },
                    { "prefab": "Settings" },
                    { "prefab": "EnemyBrann", "position": [-1, 0, 5] },
                    { "prefab": "EnemyTapOnCharacter", "position": [1, 0, 5] }
                ] }
                """).Load();
        var rt = level.Runtime;
        var brann = rt.Find("/EnemyBrann")!.GetComponent<Enemy>()!;
        var tap = rt.Find("/EnemyTapOnCharacter")!.GetComponent<Enemy>()!;
        Assert.True(brann.isBrann);
        Assert.True(brann.isVoxelized);
        Assert.All(brann.Voxels, v => Assert.True(v.SceneObject.ActiveInHierarchy));
        Assert.Equal(rt.LayerIndex("Voxelized"), brann.SceneObject.Layer);
        Assert.True(tap.isTapOnCharacter);
        Assert.Equal(brann.Voxels.Count, tap.Voxels.Count);
        Assert.False(tap.isVoxelized);
    }
}
