/*
 * Checks the disco ball: a hero's bullet stops at it and makes it spray one bullet at each target
 * of its stop still worth hitting, from bullets1 for intact targets and bullets2 for broken ones.
 * Floor is the level shared by two of the tests, while the others build their own or open a
 * shipped one. Shots are counted by how far a pool's next-bullet index moves, so the index has to
 * be read after the hero's bullet is taken and before it strikes. A raycast wall test also shows a
 * bullet losing its collider.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;
using Cubeburst.Tests.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Encounters;

public class DiscoBallTests
{
    sealed class Floor
    {
        public readonly TestLevel W;
        public readonly DiscoBall Ball;
        public readonly SceneObject Model;
        public readonly EnemyFixture E1, E2;
        public readonly Chest Chest;

        /// <summary>
        /// Loads one stop with the ball at (0, 2, 3), two whole enemies, a chest and a barrel.
        /// </summary>
        public Floor()
        {
            Model = Obj("Model");
            var splash = new ParticleEffect();
            Ball = new DiscoBall { model = Model, bulletSplashPS = splash };
            var ball = Obj("DiscoBall", Ball, new SphereCollider { Radius = 0.5f, IsTrigger = true }, Model, Obj("Splash", splash));
            ball.Transform.LocalPosition = new Vector3(0, 2, 3);
            E1 = new EnemyFixture(EnemyFixture.Body200, at: new Vector3(-3, 0, 8));
            E2 = new EnemyFixture(EnemyFixture.Body200, at: new Vector3(3, 0, 8));
            var (b, barrel) = BarrelTests.BarrelAt("Barrel", 5, 8);
            var chest = Prop<Chest>("Chest", new Vector3(0, 0.5f, 9));
            W = LevelBuilder.Targets().Load(BarrelTests.Stop("Stop", ball, E1.Root, E2.Root, b, chest));
            Chest = chest.GetComponent<Chest>()!;
            // Exploded only once the level is loaded, so the ball finds a spent barrel among its
            // targets. E2 is 2 units away, inside the radius of 3, but a blast does not break a
            // whole enemy, so it still draws a bullet from the first pool.
            barrel.Explode();
        }

        /// <summary>A hero's shot from the pool of solid targets straight into the ball.</summary>
        public Bullet HeroShot()
        {
            // Starts at z = 2.2, just short of the ball's front at z = 2.5. The hero mark is set
            // before any frame runs, so it is in place when the bullet touches the ball.
            var b = W.Game.GetBullet1()!;
            b.Shoot(new Vector3(0, 2, 2.2f), new Vector3(0, 2, 3));
            b.isFromHero = true;
            return b;
        }

        /// <summary>
        /// Counts the bullets taken since the index was read, allowing for the wrap at the end of
        /// the pool: in a pool of 10, going from 9 to 2 gives (2 - 9 + 10) % 10 = 3. A full round
        /// would read as 0.
        /// </summary>
        public int Fired1(int before) => (W.Game.bullet1Index - before + W.Game.bullets1.Count) % W.Game.bullets1.Count;
    }

    [Fact]
    public void AHerosShotSpraysOneBulletAtEveryStandingTargetFromTheRightPoolAndCheersOnlyTheFirstTime()
    {
        var f = new Floor();
        var g = f.W.Game;
        // The splash plays on awake: stopped here, only the strike can start it again.
        f.Ball.bulletSplashPS!.Stop();
        var shot = f.HeroShot();
        // Read after the hero's own bullet was taken, so only the spray moves these indices.
        int b1 = g.bullet1Index, b2 = g.bullet2Index;
        var p = shot.Transform.Position;
        f.W.FlyUntilStopped(shot, 30);
        Assert.True(shot.LifeTimer <= 0f, "the ball stops the hero's bullet");
        // Two living enemies and the chest; the exploded barrel gets none.
        Assert.Equal(3, f.Fired1(b1));
        Assert.Equal(b2, g.bullet2Index);
        Assert.True(f.Ball.cheerHappened);
        var cheer = g.cheerLabel!;
        Assert.NotEqual(0, cheer.Phase);
        Assert.True(f.Ball.bulletSplashPS!.IsPlaying);
        // The index names the next bullet to be handed out, so the sprayed ones sit in a row from
        // b1, wrapping at the pool's end. The first is meant for E1, as enemies are served first.
        var sprayed = Enumerable.Range(0, 3).Select(i => g.bullets1[(b1 + i) % g.bullets1.Count]).ToList();
        Assert.All(sprayed, b => Assert.False(b.isFromHero));
        // Enemies are aimed at the middle of their collider, 1 above the feet of this 2-tall one.
        var toE1 = Vector3.Normalize(f.E1.Root.Transform.Position + new Vector3(0, 1, 0) - sprayed[0].Transform.Position);
        Assert.True(Vector3.Dot(sprayed[0].Transform.Forward, toE1) > 0.999f);

        // A broken enemy takes a bullet from the second pool; a second hit sprays again without a cheer.
        f.E1.Enemy.Voxelize();
        // The first cheer has to run out completely; otherwise its phase would still be nonzero
        // and look like a second cheer in the last check.
        f.W.Frames(40);
        while (cheer.Phase != 0) f.W.Frames(1);
        var again = f.HeroShot();
        b1 = g.bullet1Index; b2 = g.bullet2Index;
        f.W.FlyUntilStopped(again, 30);
        // E2 and the chest are still whole, which leaves two shots for the first pool, while the
        // broken E1 takes one from the second.
        Assert.Equal(2, f.Fired1(b1));
        Assert.Equal((b2 + 1) % g.bullets2.Count, g.bullet2Index);
        Assert.Equal(0, cheer.Phase);
    }

    /// <summary>
    /// This bullet flies the same path as the hero's shot but lacks the hero mark, and that alone
    /// lets it through.
    /// </summary>
    [Fact]
    public void ASprayedBulletPassesThroughTheBallAndTheModelSpinsBackwardsAtFortyFiveDegreesASecond()
    {
        var f = new Floor();
        var g = f.W.Game;
        var r0 = f.Model.Transform.LocalRotation;
        var b = g.GetBullet1()!;
        b.Shoot(new Vector3(0, 2, 2.2f), new Vector3(0, 2, 3));
        int b1 = g.bullet1Index;
        f.W.Frames(60);
        // The ball's far side is at z = 3.5, so the bullet has left it behind.
        Assert.True(b.Transform.Position.Z > 3.5f, "not stopped");
        Assert.Equal(b1, g.bullet1Index);
        Assert.False(f.Ball.cheerHappened);
        // The turn relative to the starting rotation. Sixty frames are one second, so -45 degrees
        // are expected, which read as 315 in a range of 0 to 360.
        var turned = Mathx.ToEuler(Quaternion.Inverse(r0) * f.Model.Transform.LocalRotation).Y;
        Assert.Equal(360f - 45f, turned, 1);
    }

    [Fact]
    public void ABulletThatEntersARaycastWallLosesItsColliderAndPassesThroughWhatStandsBehind()
    {
        var wall = Obj("Wall", new RaycastWall(), new BoxCollider { Size = new Vector3(4, 4, 0.2f), IsTrigger = true });
        wall.Transform.LocalPosition = new Vector3(0, 1, 2);
        var box = Prop<Box>("Box", new Vector3(0, 0.6f, 3.2f));
        var w = LevelBuilder.Targets().Load(BarrelTests.Stop("Stop", wall, box));
        // The layer's index comes from the runtime, so it can only be set once the level is
        // loaded.
        wall.Layer = w.Runtime.LayerIndex("Raycast Wall");
        var b = w.Fire(new Vector3(0, 0.6f, 1.7f), new Vector3(0, 0.6f, 6));
        w.Frames(110);
        Assert.False(b.GetComponent<SphereCollider>()!.Enabled);
        Assert.True(b.Transform.Position.Z > 3.8f, "flew on through the box");
        Assert.False(box.GetComponent<Box>()!.isVoxelized);
        Assert.True(b.LifeTimer > 0f);
        // The bullet still has time left after 110 frames and none after 125, so its flight lasts
        // roughly two seconds.
        w.Frames(15);
        Assert.True(b.LifeTimer <= 0f, "stops by itself when its time is up");
    }

    [Fact]
    public void TheSprayAlsoTakesInStandingBarrelsBoxesAndTreesInThatOrderBrokenPropsFromTheSecondPool()
    {
        var model = Obj("Model");
        // Does not play by itself, so finding it playing later proves that the strike started it.
        var splash = new ParticleEffect { PlayOnAwake = false };
        var ball = new DiscoBall { model = model, bulletSplashPS = splash };
        var ballObj = Obj("DiscoBall", ball, new SphereCollider { Radius = 0.5f, IsTrigger = true }, model, Obj("Splash", splash));
        ballObj.Transform.LocalPosition = new Vector3(0, 2, 3);
        var (barrelObj, _) = BarrelTests.BarrelAt("Barrel", 4, 8);
        var boxObj = Prop<Box>("Box", new Vector3(-2, 0.5f, 9));
        var treeObj = Prop<Tree>("Tree", new Vector3(2, 0.5f, 9));
        var dead = new EnemyFixture(EnemyFixture.Body200, at: new Vector3(-4, 0, 8));
        var w = LevelBuilder.Targets().Load(BarrelTests.Stop("Stop", ballObj, dead.Root, barrelObj, boxObj, treeObj));
        // Marked dead after the load, so it is among the stop's enemies and has to be passed over
        // by the spray itself.
        dead.Enemy.isDead = true;
        var tree = treeObj.GetComponent<Tree>()!;
        tree.Voxelize();
        w.Frames(30);
        var g = w.Game;
        var shot = g.GetBullet1()!;
        shot.Shoot(new Vector3(0, 2, 2.2f), new Vector3(0, 2, 3));
        shot.isFromHero = true;
        int b1 = g.bullet1Index, b2 = g.bullet2Index;
        w.FlyUntilStopped(shot, 30);
        Assert.True(ball.cheerHappened);
        // The barrel and the box from the first pool, the broken tree from the second; the dead enemy takes none.
        Assert.Equal(2, (g.bullet1Index - b1 + g.bullets1.Count) % g.bullets1.Count);
        Assert.Equal(1, (g.bullet2Index - b2 + g.bullets2.Count) % g.bullets2.Count);
        // Accepts a deviation of about 8 degrees (a dot product of 0.99) from the line to the
        // target's origin.
        void AimedAt(Bullet b, SceneObject target)
        {
            var to = Vector3.Normalize(target.Transform.Position - b.Transform.Position);
            Assert.True(Vector3.Dot(b.Transform.Forward, to) > 0.99f, $"{b.SceneObject.Name} aimed along {b.Transform.Forward}, not at {target.Name}");
        }
        // Consecutive slots show the order: the barrel took the first bullet of the pool and the
        // box the second.
        AimedAt(g.bullets1[b1], barrelObj);
        AimedAt(g.bullets1[(b1 + 1) % g.bullets1.Count], boxObj);
        AimedAt(g.bullets2[b2], treeObj);
        // The splash (and the spray) start a little back along the strike, on the hero's side of the ball.
        var p0 = shot.Transform.Position - DiscoBall.SprayBackDistance * shot.Transform.Forward;
        // Uses the place where the hero's bullet stopped, moved back along its flight by
        // SprayBackDistance.
        Assert.True(Vector3.Distance(p0, splash.Transform.Position) < 1e-3f, $"splash at {splash.Transform.Position}, not {p0}");
        Assert.True(splash.IsPlaying);
        Assert.True(Vector3.Dot(splash.Transform.Forward, Vector3.Normalize(w.Camera.Transform.Position - p0)) > 0.999f, "the splash faces the camera");
    }

    /// <summary>
    /// With a collider the aim is its centre times the y scale, as in 1 × 1.5 = 1.5. Without one it
    /// is 3 times the scale, as in 3 × 0.5 = 1.5.
    /// </summary>
    [Theory]
    // collider height and centre, the enemy's y scale (none: no collider), where the spray aims above the feet
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(2f, 1f, 1.5f, 1.5f)]
    // A model six tall at scale 1: the middle of its body is where three times the height scale puts it.
    [InlineData(6f, 3f, 1f, 3f)]
    [InlineData(0f, 0f, 1f, 3f)]
    [InlineData(0f, 0f, 0.5f, 1.5f)]
    public void TheSprayAimsAtTheMiddleOfAnEnemysColliderOrThreeTimesItsHeightScaleWithoutOne(float height, float centre, float scaleY, float aimY)
    {
        var enemy = new Enemy();
        var parts = new List<object> { enemy };
        // A height of 0 stands for an enemy with no collider at all, not for a flat one.
        if (height > 0f) parts.Add(new BoxCollider { Size = new Vector3(1, height, 1), Center = new Vector3(0, centre, 0) });
        var root = Obj("Enemy", parts.ToArray());
        // Feet at y = 0.5 instead of 0 show that the aim is measured from the enemy's position and
        // not from the ground.
        root.Transform.LocalPosition = new Vector3(2, 0.5f, 7);
        root.Transform.LocalScale = new Vector3(1, scaleY, 1);
        var rt = NewRuntime();
        rt.Load("L", root);
        var aim = DiscoBall.AimPoint(enemy);
        Assert.Equal(2f, aim.X, 4);
        Assert.Equal(0.5f + aimY, aim.Y, 4);
        Assert.Equal(7f, aim.Z, 4);
    }

    [Fact]
    public void TheShippedBallsSprayBreaksEveryTargetOfItsStop()
    {
        // A fixed seed and single-threaded physics keep the run repeatable, as the result depends
        // on where each sprayed bullet flies.
        var (rt, game) = LevelBuilder.Content(Cubeburst.Tests.Desktop.HostProcess.Stages).WithSeed(5).WithSingleThreadedPhysics().WithFirstFrame()
            .Open("Level2");
        var stop = rt.Find("/Stop2")!.GetComponent<Checkpoint>()!;
        var ball = rt.Find("/Stop2/DiscoBall")!;
        // Pins the number of targets first, since the Assert.All checks at the end would also pass
        // on empty lists.
        Assert.Equal(3, stop.enemies.Count);
        Assert.Single(stop.chests);
        // A hero's shot from the stand point into the ball.
        var centre = ball.Transform.Position + new Vector3(0, 2.6f, 0);
        var shot = game.GetBullet1()!;
        shot.Shoot(stop.standPosition + new Vector3(0, 1.6f, 0), centre);
        shot.isFromHero = true;
        // One second of game time, for the shot to reach the ball and for the spray to reach its
        // targets.
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f);
        Assert.All(stop.enemies, e => Assert.True(e.isVoxelized, e.SceneObject.Name + " was not struck"));
        Assert.All(stop.chests, c => Assert.True(c.isVoxelized, c.SceneObject.Name + " was not struck"));
    }
}
