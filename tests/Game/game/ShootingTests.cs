/*
 * Checks how touches become shots: which pool a bullet comes from, where it flies and when it is
 * charged. Range builds a two-stop level, walks the hero to the first stop and turns it straight
 * ahead. Tests then convert world points to pixels, queue touches there, run frames and read the
 * flying bullets, the gun and the log. A shot makes two casts, logged as "raycast hit 1" for the
 * aiming wall and "raycast hit 2" for what the bullet is sent at, so many asserts compare the two.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play.Flow;

public class ShootingTests
{
    /// <summary>
    /// Layers given to the chest's pieces and to the aiming wall. The wall needs its own, because
    /// the first cast has to reach it even with the block standing in front.
    /// </summary>
    const int VoxelLayer = 1, WallLayer = 2;

    /// <summary>
    /// Two stops; at the first, a solid block 6 ahead at eye height, a chest to its right whose pieces take shots,
    /// and the aiming wall 10 ahead, 6 wide and 4 high. An enemy far to the left keeps the stop going.
    /// </summary>
    sealed class Range
    {
        public readonly TestLevel S = LevelBuilder.Play().Build();
        public readonly SceneObject Block;
        public readonly SceneObject Wall;
        public readonly Chest Chest;

        public Range(bool pickaxe = false, bool pressInLobby = false)
        {
            S.Gun.isPickaxe = pickaxe;
            Block = Obj("Block", new BoxCollider { Size = new Vector3(1f) });
            // Positions count from the stop at z 4, so the block's centre is at world z 10 and its
            // near face at 9.5.
            Block.Transform.LocalPosition = new Vector3(0, 1.6f, 6);
            Wall = Obj("Wall", new RaycastWall(), new BoxCollider { Size = new Vector3(6, 4, 0.2f), IsTrigger = true });
            Wall.Layer = WallLayer;
            // World z 14 less half the 0.2 thickness puts the near face at 13.9. The wall spans x
            // -3 to 3 and y -0.4 to 3.6.
            Wall.Transform.LocalPosition = new Vector3(0, 1.6f, 10);
            var (chest, c) = ChestAt(2f, 6f);
            Chest = c;
            // Raised by 1.1 so that the point 0.5 above its position, where a test aims, is at
            // 1.6, level with the block.
            chest.Transform.LocalPosition = new Vector3(2f, 1.1f, 6);
            foreach (var v in chest.GetComponentsInChildren<Voxel3>()) v.SceneObject.Layer = VoxelLayer;
            var enemy = Obj("Enemy", new Enemy());
            enemy.Transform.LocalPosition = new Vector3(-2.5f, 0, 9);
            S.Stop(4, Block, Wall, chest, enemy);
            S.Stop(14);
            S.Load();
            // Either touch starts the level; the bare press leaves the finger down all through the
            // walk, until the test releases it.
            if (pressInLobby) S.Press(); else S.Tap();
            Assert.True(S.RunUntil(() => S.State == State.SolvingCheckpoint));
            // Removes any turn left over from the walk, so the view looks along +z and the pixels
            // worked out below land where the tests expect.
            S.HeroObject.Transform.Rotation = Quaternion.Identity;
        }

        /// <summary>
        /// Uses the camera's pose at the time of the call, so a pixel should be taken shortly
        /// before the touch that uses it.
        /// </summary>
        public Vector2 Pixel(Vector3 world)
        {
            var p = S.Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>
        /// The pools also hold bullets that are not in use, so one counts only while its object is
        /// active and it has life left.
        /// </summary>
        public List<Bullet> Flying(List<Bullet> pool) => pool.Where(b => b.SceneObject.ActiveSelf && b.LifeTimer > 0f).ToList();
    }

    /// <summary>
    /// A dot product above 0.9999 allows about 0.8 degrees of error. The direction is measured from
    /// where the bullet is now, which works after some flight too, as long as it flies straight and
    /// has not passed the point.
    /// </summary>
    static void AssertAimedAt(Bullet b, Vector3 p)
    {
        var dir = Vector3.Normalize(p - b.Transform.Position);
        Assert.True(Vector3.Dot(b.Transform.Forward, dir) > 0.9999f, $"aimed along {b.Transform.Forward}, wanted {dir}");
    }

    [Fact]
    public void AQuickTapFiresAnUnchargedFirstPoolBulletFromTheMuzzleAtWhatTheShotCastFinds()
    {
        var r = new Range();
        var at = r.Pixel(new Vector3(0, 1.6f, 10));
        var muzzle = r.S.Gun.bulletStartPoint!.Position;
        // The flash plays on awake; stopped here, only the shot can start it again.
        r.S.Gun.muzzlePS!.Stop();
        r.S.Tap(at.X, at.Y);
        // The first frame reads the press and starts the aim, the second reads the release and
        // fires.
        r.S.Frame(2);
        var b = Assert.Single(r.Flying(r.S.Game.bullets1));
        Assert.Empty(r.Flying(r.S.Game.bullets2));
        Assert.False(b.isCharged);
        Assert.True(b.isFromHero);
        Assert.Equal(b.NormalScale, b.Transform.LocalScale);
        // Both casts go through the same pixel: the first passes the nearer block and meets the
        // wall, the second stops at the block.
        Assert.Contains("raycast hit 1: Wall", r.S.Log);
        Assert.Contains("raycast hit 2: Block", r.S.Log);
        Assert.True(r.S.Gun.muzzlePS!.IsPlaying);
        Assert.False(r.S.Gun.isAiming);
        Assert.True(r.S.Gun.IsReturningToIdle);
        Assert.Equal(13.9f, r.S.Gun.aimTarget.Z, 2); // the wall's near face
        Assert.True(Vector3.Distance(b.Transform.Position, muzzle) < 0.8f);
        // The bullet is sent at the block's near face, not at the wall point that the gun aims at.
        AssertAimedAt(b, new Vector3(0, 1.6f, 9.5f));
    }

    [Fact]
    public void HoldingPastTheChargeTimeChargesOnceAndTheReleaseFiresADoubleSizedChargedBulletAndDischarges()
    {
        var r = new Range();
        var at = r.Pixel(new Vector3(0, 1.6f, 10));
        r.S.Press(at.X, at.Y);
        r.S.Frame();
        Assert.True(r.S.Gun.isAiming);
        float hold = r.S.Settings.weaponChargeHoldDuration;
        float held = 0f;
        // Each pass reads the hold time while the gun is still uncharged, so the last value
        // belongs to the frame just before the charge. With a hold of 0.5 s, that value must lie
        // above 0.48 and not above 0.5: the margin of 0.02 s is a little more than one frame.
        while (!r.S.Gun.isCharged)
        {
            held = r.S.Runtime.Time.Now - r.S.Game.touchStartTime;
            Assert.True(held <= hold, "charged only once the hold is strictly longer");
            r.S.Frame();
        }
        Assert.True(r.S.Runtime.Time.Now - r.S.Game.touchStartTime > hold);
        Assert.True(held > hold - 0.02f, "and no later than the first frame past it");
        Assert.True(r.S.Gun.chargePS!.IsPlaying);
        // Holding on for another 20 frames must neither fire the gun nor lose the charge.
        r.S.Frame(20);
        r.S.Release(at.X, at.Y);
        // One frame is enough here, since the press was read long ago and only the release is
        // waiting.
        r.S.Frame();
        var b = Assert.Single(r.Flying(r.S.Game.bullets1));
        Assert.True(b.isCharged);
        Assert.Equal(b.NormalScale * 2f, b.Transform.LocalScale);
        Assert.False(r.S.Gun.isCharged);
    }

    [Fact]
    public void AReleaseEndsTheAimSoTheNextTapIsNotChargedHoweverLongThePause()
    {
        var r = new Range();
        var at = r.Pixel(new Vector3(0, 1.6f, 10));
        r.S.Tap(at.X, at.Y);
        r.S.Frame(2);
        Assert.False(r.S.Game.touchStarted);
        // Well past the charge time with no finger down.
        r.S.Frame(60);
        Assert.False(r.S.Gun.isCharged);
        r.S.Tap(at.X, at.Y);
        r.S.Frame(2);
        // The first bullet is still in flight about a second later, so both are counted and both
        // are checked for charge.
        Assert.Equal(2, r.Flying(r.S.Game.bullets1).Count);
        Assert.All(r.Flying(r.S.Game.bullets1), b => Assert.False(b.isCharged));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithTapToChargeATapAimsAndChargesWithoutHoldingAndTheSecondTapFires(bool waitForCharge)
    {
        var r = new Range();
        // With this option on, the first tap starts an aim that outlasts its release, and the next
        // tap fires.
        r.S.Runtime.PlayerOptions.TapToCharge = true;
        var at = r.Pixel(new Vector3(0, 1.6f, 10));
        r.S.Tap(at.X, at.Y);
        r.S.Frame(2);
        Assert.Empty(r.Flying(r.S.Game.bullets1));
        Assert.True(r.S.Gun.isAiming, "the first tap's release keeps aiming");
        if (waitForCharge) Assert.True(r.S.RunUntil(() => r.S.Gun.isCharged, 120), "charges with the button up");
        r.S.Tap(at.X, at.Y);
        r.S.Frame(2);
        var b = Assert.Single(r.Flying(r.S.Game.bullets1));
        // Without the wait, the second tap comes before the charge is complete, so the bullet
        // leaves uncharged.
        Assert.Equal(waitForCharge, b.isCharged);
        Assert.False(r.S.Gun.isAiming);
        // The second tap's release was no shot of its own, and the next tap starts over.
        r.S.Tap(at.X, at.Y);
        r.S.Frame(2);
        // This is still the second tap's bullet; the third tap has only started a new aim.
        Assert.Single(r.Flying(r.S.Game.bullets1));
        Assert.True(r.S.Gun.isAiming);
    }

    [Theory]
    [InlineData(false, false, 1)] // a solid block: the first pool
    [InlineData(false, true, 2)]  // an attached piece: the second pool
    [InlineData(true, false, 2)]  // every throw of a pickaxe: the second pool
    public void ThePoolDependsOnTheWeaponAndOnWhetherTheShotGoesAtAPiece(bool pickaxe, bool atPiece, int pool)
    {
        var r = new Range(pickaxe);
        if (atPiece)
        {
            // The first shot turns the chest into pieces; the next one aims at a piece.
            var body = r.Pixel(r.Chest.Transform.Position + new Vector3(0, 0.5f, 0));
            r.S.Tap(body.X, body.Y);
            Assert.True(r.S.RunUntil(() => r.Chest.isVoxelized, 60));
            // Gives the first bullet time to end, so the counts below see only the second shot.
            r.S.Frame(20);
            Assert.Empty(r.Flying(r.S.Game.bullets1));
        }
        // Child 1 is the second piece of the row, the Voxel1 that the log must name at the end. In
        // the other cases the tap goes to the block's centre.
        var target = atPiece ? r.Chest.voxelsContainer!.Transform.GetChild(1).Position : new Vector3(0, 1.6f, 10);
        var at = r.Pixel(target);
        // Stopped first, so a flash that is playing afterwards comes from this shot.
        r.S.Gun.muzzlePS!.Stop();
        r.S.Tap(at.X, at.Y);
        r.S.Frame(2);
        // Both pools are checked, so a shot that took a bullet from each would fail.
        Assert.Equal(pool == 1 ? 1 : 0, r.Flying(r.S.Game.bullets1).Count);
        Assert.Equal(pool == 2 ? 1 : 0, r.Flying(r.S.Game.bullets2).Count);
        // A gun flashes at its muzzle; a thrown pickaxe does not.
        Assert.Equal(!pickaxe, r.S.Gun.muzzlePS.IsPlaying);
        if (atPiece) Assert.Contains("raycast hit 2: Voxel1", r.S.Log);
    }

    [Fact]
    public void AShotThatFindsOnlyTheWallFliesToTheWallAndOneThatFindsNothingFliesAlongTheRay()
    {
        var r = new Range();
        // Left of the block, on the wall only.
        var wallPoint = new Vector3(-1.5f, 1.6f, 13.9f);
        var at = r.Pixel(wallPoint);
        r.S.Tap(at.X, at.Y);
        r.S.Frame(2);
        var b = Assert.Single(r.Flying(r.S.Game.bullets1));
        Assert.Contains("raycast hit 2: Wall", r.S.Log);
        AssertAimedAt(b, new Vector3(-1.5f, 1.6f, 13.9f));

        // Above the wall: neither cast meets anything, and the aim is left where it was.
        r.S.Frame(10);
        var aim = r.S.Gun.aimTarget;
        // The wall ends at a height of 3.6, so a point 8 up is well clear of it.
        var sky = r.Pixel(new Vector3(0, 8f, 14f));
        r.S.Tap(sky.X, sky.Y);
        r.S.Frame(2);
        Assert.Equal(aim, r.S.Gun.aimTarget);
        // The first bullet may still be flying, so it is left out to find the new one.
        var second = r.Flying(r.S.Game.bullets1).Single(x => x != b);
        var ray = r.S.Camera.ScreenPointToRay(sky);
        // With nothing hit, the bullet's target is the point at the full cast distance along the
        // ray.
        AssertAimedAt(second, ray.GetPoint(Game.RaycastDistance));
    }

    [Fact]
    public void ATouchHeldFromTheLobbyIsNotTrackedAndItsReleaseFiresNothingWhenNothingWasEverAimed()
    {
        var r = new Range(pressInLobby: true);
        // The press was made in the lobby and no new one follows at the stop, so there is no touch
        // from which a hold could be timed.
        Assert.False(r.S.Game.touchStarted);
        r.S.Frame(40);
        Assert.False(r.S.Gun.isCharged);
        Assert.False(r.S.Gun.isAiming);
        r.S.Release();
        r.S.Frame();
        Assert.Empty(r.Flying(r.S.Game.bullets1));
        Assert.Empty(r.Flying(r.S.Game.bullets2));
        // The missing log line shows that the release did not get as far as a shot's second cast.
        Assert.DoesNotContain(r.S.Log, l => l.StartsWith("raycast hit 2: "));
    }

    [Fact]
    public void ThePlayerCanShootDuringTheWalkButNotOnceTheFinalBegins()
    {
        var s = LevelBuilder.Play().Build();
        s.Stop(4);
        var (items, _) = FinalItems(10, 100);
        // The figures are placed under the last stop and also set as its figure list, which gives
        // the level a final to reach.
        s.Stop(14, items).finalItems = items;
        s.Load();
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.MovingToNextCheckpoint));
        // Goes a little way into the walk, so the lobby tap is over before the shooting tap is
        // queued.
        s.Frame(10);
        s.Tap();
        s.Frame(2);
        Assert.Single(s.Game.bullets1, b => b.LifeTimer > 0f);
        Assert.True(s.RunUntil(() => s.State == State.Final1));
        // These 150 frames are 2.5 s, time for the bullet fired on the walk to run out; otherwise
        // it would be mistaken for a shot made in the final.
        s.Frame(150);
        s.Tap();
        s.Frame(2);
        Assert.DoesNotContain(s.Game.bullets1, b => b.LifeTimer > 0f);
    }
}
