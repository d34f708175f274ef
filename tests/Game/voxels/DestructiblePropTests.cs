/*
 * Checks the two stages of breaking a prop: a first hit swaps the whole model for a grid of
 * pieces, and a later hit on a piece breaks them loose and throws coins. Level loads a single prop
 * of the wanted type, and the tests bring it to the first stage with a bullet or a direct Voxelize
 * call. Hit and Explode then throw the pieces, and the tests read their velocities before gravity
 * or contacts can alter them.
 */
using System.Numerics;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.VoxelTargets;

public class DestructiblePropTests
{
    static (TestLevel w, DestructibleProp prop) Level<T>() where T : DestructibleProp, new()
    {
        var o = Prop<T>("Prop", new Vector3(0, 0.5f, 0));
        var w = LevelBuilder.Targets(s => s.voxelsPercentToCollect = 100).Load(o);
        return (w, o.GetComponent<T>()!);
    }

    static int ActiveCoins(TestLevel w) => w.Game.coins2.Count(c => c.SceneObject.ActiveSelf);

    /// <summary>
    /// The first bullet, charged or not, is used up by the change to pieces: nothing comes loose,
    /// no coin appears and the body gets no push. Only a hit on a piece goes further.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABulletOnTheWholePropOnlyVoxelizesItAndALaterOneOnItsBodyIsIgnored(bool charged)
    {
        var (w, prop) = Level<Chest>();
        Assert.All(prop.Voxels, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.Equal(27, prop.Voxels.Count);
        var b = w.Fire(new Vector3(0, 0.5f, -1.5f), new Vector3(0, 0.5f, 0), charged);
        w.FlyUntilStopped(b);
        Assert.Equal(0f, b.LifeTimer);
        Assert.True(prop.isVoxelized);
        Assert.False(prop.isDestroyed);
        Assert.Equal(w.Runtime.LayerIndex("Voxelized"), prop.SceneObject.Layer);
        Assert.All(prop.Voxels, v => Assert.False(v.isDetached));
        Assert.All(prop.Voxels, v => Assert.True(v.SceneObject.ActiveSelf));
        Assert.Equal(0, ActiveCoins(w));
        Assert.Equal(Vector3.Zero, prop.rigidbody!.Velocity);

        // A shot from the side, between the pieces, reaches the body collider, which bullets now pass.
        w.Frames(30);
        var b2 = w.Fire(new Vector3(-1.5f, 0.35f, 0.15f), new Vector3(1.5f, 0.35f, 0.15f));
        w.Frames(40);
        Assert.True(b2.LifeTimer > 0f, "the bullet flew on through the voxelized body");
        Assert.False(prop.isDestroyed);
    }

    [Fact]
    public void TheModelHidesOnTheFirstFrameAfterTheDelay()
    {
        var (w, prop) = Level<Box>();
        prop.Voxelize();
        // The delay must be exceeded, not just reached: at 0.15 s the model stays, and one more
        // millisecond hides it.
        w.Runtime.Step(0.15f);
        Assert.True(prop.model!.ActiveSelf, "at exactly 0.15 s the model still shows");
        w.Runtime.Step(0.001f);
        Assert.False(prop.model.ActiveSelf);
    }

    [Theory]
    [InlineData("chest", 15)]
    [InlineData("box", 5)]
    [InlineData("tree", 5)]
    public void AShotOnAnyPieceBreaksTheWholePropAndThrowsItsCoinsFromThatPiece(string kind, int coins)
    {
        var (w, prop) = kind switch
        {
            "chest" => Level<Chest>(),
            "box" => Level<Box>(),
            _ => Level<Tree>(),
        };
        prop.Voxelize();
        // Struck within the 0.15 s of its voxelization: it breaks at once, and the model still hides on time.
        w.Frames(2);
        // Piece 26 is a corner of the 3 × 3 × 3 grid, and the bullet starts just outside it on the
        // x side, so no other piece is in the way.
        var struck = prop.Voxels[26];
        var p = struck.Transform.Position;
        var b = w.Fire(p + new Vector3(0.15f, 0, 0), p);
        w.FlyUntilStopped(b);
        Assert.True(prop.isDestroyed);
        Assert.All(prop.Voxels, v => Assert.True(v.isDetached));
        Assert.Equal(coins, ActiveCoins(w));
        Assert.True(prop.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(prop.rigidbody!.IsKinematic);
        Assert.True(prop.model!.ActiveSelf);
        // Two frames and the bullet's flight have already passed, so ten more (0.17 s) take the
        // time since Voxelize beyond 0.15 s. Breaking must not cancel the hiding.
        w.Frames(10);
        Assert.False(prop.model.ActiveSelf);
        Assert.All(prop.Voxels, v => Assert.Equal(PieceSize, v.Transform.LocalScale.X, 4));
        // A second blast throws the loose pieces again but gives no more coins.
        foreach (var c in w.Game.coins2) c.SceneObject.SetActive(false);
        // The coins were hidden by hand just before, so an active one now could only come from
        // this blast.
        prop.Explode(Vector3.Zero, 1f, 5f, 0f);
        Assert.Equal(0, ActiveCoins(w));
    }

    /// <summary>
    /// Speed falls off linearly with distance, as strength × (1 − distance / radius). A plain
    /// strike has strength 4 and radius 0.5, a charged one 8 and 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1.6f)] // 4 × (1 − 0.3 / 0.5) ÷ mass 1
    [InlineData(true, 5.6f)] // 8 × (1 − 0.3 / 1)
    public void AChargedStrikeThrowsHarderAndFurther(bool charged, float speed)
    {
        var (w, prop) = Level<Box>();
        prop.Voxelize();
        w.Frames(20);
        // Pieces 0.3 apart on the grid: the middle one and its neighbour along x.
        var centre = prop.Voxels[13];
        var neighbour = prop.Voxels[22];
        Assert.Equal(0.3f, Vector3.Distance(centre.Transform.Position, neighbour.Transform.Position), 4);
        // The corner is 0.3 × √3 ≈ 0.52 from the centre, beyond the plain radius of 0.5 but within
        // the charged radius of 1.
        var far = prop.Voxels[26];
        prop.Hit(centre.Transform.Position, charged);
        Assert.Equal(speed, neighbour.rigidbody!.Velocity.Length(), 3);
        Assert.True(Vector3.Normalize(neighbour.Transform.Position - centre.Transform.Position).X > 0.999f);
        // Beyond the radius a piece is knocked loose but not thrown.
        Assert.True(far.isDetached);
        Assert.Equal(charged ? true : false, far.rigidbody!.Velocity.Length() > 0f);
    }

    [Fact]
    public void ALaterBlastMovesLoosePiecesButNotThoseFlyingOrShrinking()
    {
        var (w, prop) = Level<Box>();
        prop.Voxelize();
        w.Frames(20);
        prop.Hit(prop.Voxels[13].Transform.Position, isCharged: false);
        var loose = prop.Voxels[0];
        var flying = prop.Voxels[1];
        var shrinking = prop.Voxels[2];
        flying.StartCollecting();
        shrinking.StartScalingDown();
        var vLoose = loose.rigidbody!.Velocity;
        var vFlying = flying.rigidbody!.Velocity;
        var vShrinking = shrinking.rigidbody!.Velocity;
        // The blast is centred 0.1 below the loose piece, so the push is straight up: 3 × (1 − 0.1
        // / 1) = 2.7, above the 2 asked for below.
        prop.Explode(loose.Transform.Position + new Vector3(0, -0.1f, 0), 3f, 1f, 0f);
        Assert.True(loose.rigidbody.Velocity.Y > vLoose.Y + 2f);
        Assert.Equal(vFlying, flying.rigidbody.Velocity);
        Assert.Equal(vShrinking, shrinking.rigidbody.Velocity);
        var at = shrinking.Transform.Position;
        w.Frames(5);
        // A shrinking piece also stays in place as time passes; neither gravity nor its earlier
        // push moves it.
        Assert.Equal(at, shrinking.Transform.Position);
    }

    [Fact]
    public void OnlyActivePiecesOfTheContainerBelongToTheProp()
    {
        var o = Prop<Tree>("Tree", new Vector3(0, 0.5f, 0));
        var container = o.GetComponent<Tree>()!.voxelsContainer!;
        // Switched off before the load, because that is when the prop gathers its pieces; 27 − 1
        // leaves 26.
        container.Transform.GetChild(0).SceneObject.SetActive(false);
        var w = LevelBuilder.Targets().Load(o);
        Assert.Equal(26, o.GetComponent<Tree>()!.Voxels.Count);
        // The container stays active, since pieces are hidden one by one until the prop is
        // voxelized.
        Assert.True(container.ActiveSelf);
    }
}
