/*
 * Sets off barrels in a loaded level and checks what the blast does to the checkpoint that owns
 * them, and what it leaves alone. BarrelAt and Stop build the scene by hand; a test loads the
 * result, steps frames, sets off the blast with a bullet or a direct call, and reads flags,
 * velocities and active children. Targets are broken with Voxelize only after Load. DiscoBallTests
 * lays out its stops with the same two builders, so changes to their poses or child order reach it
 * as well.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Encounters;

public class BarrelTests
{
    internal static (SceneObject Obj, Barrel Barrel) BarrelAt(string name, float x, float z, float force = 10f, float radius = 3f)
    {
        var model = Obj("Model");
        // Starts inactive, so finding it active later proves that the blast switched it on.
        var explosion = Obj("Explosion", false);
        var barrel = new Barrel { explosionForce = force, explosionRadius = radius, explosionUpwardModifier = 0.5f, model = model, explosion = explosion };
        // The order of the children is relied on: the tests read the model as child 0 and the
        // explosion as child 1. The collider spans 0 to 1.2 in height and 0.4 to each side, so a
        // barrel at z = 4 shows its front face at z = 3.6.
        var o = Obj(name, barrel, new BoxCollider { Size = new Vector3(0.8f, 1.2f, 0.8f), Center = new Vector3(0, 0.6f, 0) }, model, explosion);
        o.Tag = "Barrel";
        o.Transform.LocalPosition = new Vector3(x, 0, z);
        return (o, barrel);
    }

    /// <summary>
    /// Targets keep their local pose when they are moved under the stop. The stop itself stays at
    /// the origin, so the positions given to the targets are also their world positions.
    /// </summary>
    internal static SceneObject Stop(string name, params SceneObject[] targets)
    {
        var o = Obj(name, new Checkpoint(), Obj("StandPoint", new StandPoint()));
        foreach (var t in targets) t.Transform.SetParent(o.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// Only Barrel1 stands in the bullet's path at x = 0. The others, at x = 1.5 and x = 3, can
    /// only be set off by a neighbour's blast, each within the radius of 3 of the one before.
    /// </summary>
    [Fact]
    public void OneStruckBarrelSetsOffTheOtherTwoBreaksEveryBrokenTargetOfItsStopPushesIntactPropsAndCheersOnce()
    {
        var (b1, barrel1) = BarrelAt("Barrel1", 0, 4);
        var (b2, barrel2) = BarrelAt("Barrel2", 1.5f, 4);
        var (b3, barrel3) = BarrelAt("Barrel3", 3f, 4);
        var broken = new EnemyFixture(EnemyFixture.Body200, at: new Vector3(-2, 0, 5));
        var whole = new EnemyFixture(EnemyFixture.Body200, at: new Vector3(-4, 0, 5));
        // The box is about 1.7 units from Barrel1, inside the radius of 3. The chest is about 12
        // from the nearest barrel, so only its broken state can account for its being finished.
        var nearBox = Prop<Box>("NearBox", new Vector3(0.5f, 0.5f, 5.5f));
        var farChest = Prop<Chest>("FarChest", new Vector3(12, 0.5f, 12));
        var (ob, otherBarrel) = BarrelAt("OtherBarrel", -6, 4);
        var otherEnemy = new EnemyFixture(EnemyFixture.Body200, at: new Vector3(-8, 0, 5));
        var w = LevelBuilder.Targets().Load(
            Stop("Stop1", b1, b2, b3, broken.Root, whole.Root, nearBox, farChest),
            Stop("Stop2", ob, otherEnemy.Root));
        // Broken before the shot, because the blast finishes broken targets and leaves intact ones
        // whole; the enemy of the other stop is broken too, so that only its stop can spare it.
        broken.Enemy.Voxelize();
        otherEnemy.Enemy.Voxelize();
        var chest = farChest.GetComponent<Chest>()!;
        chest.Voxelize();
        var box = nearBox.GetComponent<Box>()!;
        w.Frames(30);

        var bullet = w.Fire(new Vector3(0, 0.6f, 3f), new Vector3(0, 0.6f, 4));
        w.FlyUntilStopped(bullet);
        Assert.True(bullet.LifeTimer <= 0f);
        // The bullet starts at z = 3 and the barrel's face is at z = 3.6, so stopping short of 3.7
        // means it did not enter the barrel.
        Assert.True(bullet.Transform.Position.Z < 3.7f, "the struck barrel stopped the bullet");
        Assert.True(w.Camera.ShakeAmountAt(w.Runtime.Time.Now) > 0, "the blast shakes the camera");
        foreach (var (o, b) in new[] { (b1, barrel1), (b2, barrel2), (b3, barrel3) })
        {
            Assert.True(b.isDestroyed);
            Assert.False(o.Transform.GetChild(0).SceneObject.ActiveSelf);
            Assert.True(o.Transform.GetChild(1).SceneObject.ActiveSelf);
            Assert.False(o.GetComponent<BoxCollider>()!.Enabled, "an exploded barrel stops no more bullets");
        }
        Assert.All(broken.Enemy.SceneObject.GetComponentsInChildren<Voxel3>(true), v => Assert.True(v.isDetached));
        Assert.False(whole.Enemy.isVoxelized);
        Assert.True(chest.isDestroyed, "a broken prop is finished however far it stands");
        Assert.False(box.isVoxelized);
        Assert.True(box.rigidbody!.Velocity.Length() > 0.5f, "an intact prop in the radius is pushed");
        // Another stop's barrel and targets are not touched.
        Assert.False(otherBarrel.isDestroyed);
        Assert.DoesNotContain(otherEnemy.Enemy.SceneObject.GetComponentsInChildren<Voxel3>(true), v => v.isDetached);
        // One cheer, of the barrel's variant.
        Assert.True(w.CheerVariants[1].ActiveSelf);
        Assert.False(w.CheerVariants[0].ActiveSelf);
    }

    [Fact]
    public void AnIntactPropOutsideTheRadiusDoesNotMoveAndAnExplodedBarrelIgnoresLaterBullets()
    {
        var (b1, barrel) = BarrelAt("Barrel", 0, 4, radius: 2f);
        var farBox = Prop<Box>("FarBox", new Vector3(6, 0.5f, 4));
        var w = LevelBuilder.Targets().Load(Stop("Stop", b1, farBox));
        var box = farBox.GetComponent<Box>()!;
        w.Frames(60);
        // Taken after 60 frames, so that any settling after the load is not mistaken for a push.
        // The box is 6 units from the barrel, against a radius of 2.
        var p = farBox.Transform.Position;
        var bullet = w.Fire(new Vector3(0, 0.6f, 3f), new Vector3(0, 0.6f, 4));
        w.FlyUntilStopped(bullet);
        Assert.True(barrel.isDestroyed);
        w.Frames(10);
        Assert.True(Vector3.Distance(p, farBox.Transform.Position) < 0.01f);
        Assert.False(box.isVoxelized);
        // The next bullet passes where the barrel stood.
        var next = w.Fire(new Vector3(0, 0.6f, 3f), new Vector3(0, 0.6f, 8));
        w.Frames(90);
        // The barrel's back face was at z = 4.4, so a bullet beyond 4.6 has crossed the whole
        // place where it stood.
        Assert.True(next.Transform.Position.Z > 4.6f);
    }

    /// <summary>
    /// The broken tree is about 9 units from the barrel and the standing one about 1.4, so distance
    /// decides only who is pushed, not who is finished.
    /// </summary>
    [Fact]
    public void ABlastBreaksABrokenTreeAndPushesAStandingOne()
    {
        var (b, barrel) = BarrelAt("Barrel", 0, 4);
        var brokenTree = Prop<Tree>("BrokenTree", new Vector3(8, 0.5f, 8));
        var nearTree = Prop<Tree>("NearTree", new Vector3(1.2f, 0.5f, 4.5f));
        var w = LevelBuilder.Targets().Load(Stop("Stop", b, brokenTree, nearTree));
        var broken = brokenTree.GetComponent<Tree>()!;
        var near = nearTree.GetComponent<Tree>()!;
        broken.Voxelize();
        w.Frames(30);
        // Called directly, without a bullet. The barrel's checkpoint is read here, so this has to
        // come after Load.
        Barrel.Blast(barrel.checkpoint, barrel);
        w.Frames(2);
        Assert.True(broken.isDestroyed, "a broken tree is finished however far it stands");
        Assert.False(near.isVoxelized);
        Assert.True(near.rigidbody!.Velocity.Length() > 0.5f, "a standing tree in the radius is pushed");
    }

    /// <summary>
    /// The string picks the target that receives the contact. The flag picks what touches it: true
    /// for the collider of a stopped bullet, false for that of a crate.
    /// </summary>
    public static TheoryData<string, bool> Touches => new()
    {
        { "enemy", true }, { "barrel", true }, { "piece", true }, { "ball", true },
        { "enemy", false }, { "barrel", false }, { "ball", false },
    };

    /// <summary>
    /// A bullet that two targets meet in one physics step stops at the first; the second's event still comes, naming a
    /// collider already switched off. And what touches a target without being a bullet (a prop knocked over, a loose
    /// piece) strikes nothing. The event is handed over directly here, since which target the solver reports first is
    /// its own business.
    /// </summary>
    [Theory, MemberData(nameof(Touches))]
    public void OnlyABulletInFlightStrikesATarget(string kind, bool stoppedBullet)
    {
        var standing = new EnemyFixture(new[] { ("head", 2), ("hips", 2) }, at: new Vector3(-2, 0, 4));
        var broken = new EnemyFixture(new[] { ("head", 2), ("hips", 2) }, at: new Vector3(4, 0, 4));
        var (barrelObj, barrel) = BarrelAt("Barrel", 2, 4);
        var ball = new DiscoBall();
        var ballObj = Obj("DiscoBall", ball, new SphereCollider { Radius = 0.5f, IsTrigger = true });
        ballObj.Transform.LocalPosition = new Vector3(0, 2, 6);
        var crate = Prop<Box>("Crate", new Vector3(0, 0.5f, 8));
        var w = LevelBuilder.Targets().Load(Stop("Stop", standing.Root, broken.Root, barrelObj, ballObj, crate));
        // Breaking this enemy supplies the loose-piece case with a voxel that is still attached.
        broken.Enemy.Voxelize();
        w.Frames(30);
        var bullet = w.Fire(new Vector3(0, 0.6f, 0), new Vector3(0, 0.6f, 1));
        // The ball answers only to a hero's bullet, so without this mark it would ignore the
        // contact for the wrong reason.
        bullet.isFromHero = true;
        bullet.Hit();
        Collider toucher = stoppedBullet ? bullet.GetComponent<SphereCollider>()! : crate.GetComponent<BoxCollider>()!;
        // Keeps the two cases distinct: the stopped bullet's collider is off, while the crate's is
        // on and merely belongs to no bullet.
        Assert.Equal(!stoppedBullet, toucher.Enabled);
        var piece = broken.Enemy.Voxels[0];
        // Read after the shot above, so any later change of the index would mean that the ball had
        // sprayed.
        int fired = w.Game.bullet1Index;
        (Component target, Collider own, bool trigger) = kind switch
        {
            "enemy" => ((Component)standing.Enemy, (Collider)standing.Root.GetComponent<BoxCollider>()!, false),
            "barrel" => (barrel, barrelObj.GetComponent<BoxCollider>()!, false),
            "ball" => (ball, ballObj.GetComponent<SphereCollider>()!, true),
            _ => (piece, piece.GetComponent<BoxCollider>()!, true),
        };
        Lifecycle.SendContact(target, new Contact(own, toucher, own.Transform.Position, Vector3.UnitZ), trigger);
        Assert.False(standing.Enemy.isVoxelized);
        Assert.False(barrel.isDestroyed);
        Assert.False(piece.isDetached);
        Assert.Equal(0, broken.Enemy.nDetachedVoxels);
        Assert.False(ball.cheerHappened);
        Assert.Equal(fired, w.Game.bullet1Index);
    }
}
