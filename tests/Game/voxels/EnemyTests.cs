/*
 * Checks how an enemy made of cube pieces is set up at load, loses pieces, limps, walks, changes
 * its face and dies. Tests load a small level around an `EnemyFixture`, mostly through `Level`,
 * then drive the enemy with bullets or direct calls such as `Detach`, `Hit` and `Explode`, and let
 * time pass with `w.Frames`. Thresholds and the piece list are worked out during loading, so enemy
 * settings have to be in place before it. After that, the first bullet only turns the solid model
 * into pieces, and growth, face changes and some thrown bodies need further frames before they can
 * be asserted.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.VoxelTargets;

/// <summary>
/// Most tests use `Body200`: 200 pieces, 15 of them in each leg, with `chestTop` a column of pieces
/// 0.14 apart. Where a test leaves the leg percentage alone the leg threshold comes to 7, which is
/// why six and seven detached pieces recur below.
/// </summary>
public class EnemyTests
{
    /// <summary>
    /// Hands `configure` to the fixture and `tune` to the level builder before `Load`, because the
    /// enemy derives its thresholds and gathers its pieces while loading. Percentages changed on
    /// the returned enemy would come too late for tests that rely on those results.
    /// </summary>
    static (TestLevel w, EnemyFixture e) Level(IEnumerable<(string, int)> body, Action<Enemy>? configure = null, Action<GlobalSettings>? tune = null)
    {
        var e = new EnemyFixture(body, configure);
        var w = LevelBuilder.Targets(tune).Load(e.Root);
        return (w, e);
    }

    static Voxel3 V(SceneObject o) => o.GetComponent<Voxel3>()!;

    [Theory]
    [InlineData(60, 50, 120, 7)]   // 15 × 50 / 100 = 7.5 rounds down
    [InlineData(0, 0, 0, 0)]
    [InlineData(100, 100, 200, 15)]
    [InlineData(33, 33, 66, 4)]
    public void ThresholdsAreWholeSharesOfAllPiecesAndOfOneLeg(int killPercent, int legPercent, int kill, int leg)
    {
        // The kill share is taken of all 200 pieces, the leg share of the 15 in a single leg, and
        // both drop the fraction: 33 percent gives 66 and, from 4.95, 4.
        var (_, e) = Level(EnemyFixture.Body200, en => { en.voxelsPercentToKill = killPercent; en.legVoxelsPercentToBreak = legPercent; });
        Assert.Equal(200, e.Enemy.Voxels.Count);
        Assert.Equal(kill, e.Enemy.NDetachedVoxelsToKill);
        Assert.Equal(leg, e.Enemy.NLegDetachedVoxelsToBreak);
    }

    [Fact]
    public void CreationSortsPiecesUnderTheirBodyPartsAndHidesThem()
    {
        // The elbow piece has no body part container of its own, so it shows the fallback: it
        // stays directly under `voxelsContainer`, while head and leg pieces are moved to theirs.
        var (_, e) = Level(new[] { ("head", 2), ("legL1", 3), ("elbow", 1) });
        var en = e.Enemy;
        Assert.All(e["head"], p => Assert.Same(en.headVoxels!.Transform, p.Transform.Parent));
        Assert.All(e["legL1"], p => Assert.Same(en.legL1Voxels!.Transform, p.Transform.Parent));
        Assert.Same(en.voxelsContainer!.Transform, e["elbow"][0].Transform.Parent);
        Assert.Equal(6, en.Voxels.Count);
        Assert.All(en.Voxels, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.True(en.skinnedMesh!.ActiveSelf);
        Assert.True(en.angryFace!.ActiveSelf);
        Assert.False(en.surprisedFace!.ActiveSelf);
        // The pieces wear the model's material.
        Assert.All(en.Voxels, v => Assert.Same(e.Skin, v.GetComponent<MeshRenderer>()!.SharedMaterial));
    }

    [Fact]
    public void OnlyDirectChildrenArePiecesUnlessTheEnemyIsTapOnCharacter()
    {
        foreach (bool tap in new[] { false, true })
        {
            // Built without `Level`, since the nested group has to be hung into the enemy before
            // loading gathers the pieces. The two hips pieces are direct children and the head
            // piece sits one level deeper, giving 2 normally and 3 for a tap-on character.
            var e = new EnemyFixture(new[] { ("hips", 2) }, en => en.isTapOnCharacter = tap);
            var group = LevelBuilder.Obj("Group", Piece("head", Vector3.Zero));
            group.Transform.SetParent(e.Enemy.voxelsContainer!.Transform, keepWorldPose: false);
            // A material of its own on the nested piece shows that gathering it does not dress it
            // in the model's skin.
            var own = new Material();
            group.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = own;
            LevelBuilder.Targets().Load(e.Root);
            Assert.Equal(tap ? 3 : 2, e.Enemy.Voxels.Count);
            if (tap) Assert.All(e.Enemy.Voxels.Where(v => v.SceneObject.Name == "head"), v => Assert.Same(own, v.GetComponent<MeshRenderer>()!.SharedMaterial));
        }
    }

    [Fact]
    public void TheSeventhPieceOfEitherLegStartsJumping()
    {
        foreach (var leg in new[] { new[] { "legL1", "legL2" }, new[] { "legR1", "legR2" } })
        {
            var (_, e) = Level(EnemyFixture.Body200);
            // Both parts of a leg feed one count, so the pieces of the two are joined before the
            // first seven are taken.
            var pieces = e[leg[0]].Concat(e[leg[1]]).ToList();
            for (int i = 0; i < 6; i++) V(pieces[i]).Detach();
            Assert.False(e.Enemy.IsJumping);
            V(pieces[6]).Detach();
            Assert.True(e.Enemy.IsJumping, leg[0]);
            Assert.False(e.Enemy.IsCrawling);
        }
    }

    [Fact]
    public void TheSeventhPieceOfOneLegStartsJumpingAndOfTheOtherCrawling()
    {
        var (w, e) = Level(EnemyFixture.Body200);
        var en = e.Enemy;
        en.StartAnimation();
        // Left and right are counted apart: seven lost on one side give the jump, and only seven
        // on the other side as well give the crawl. The 14 pieces lost in total stay below the
        // kill threshold, so the enemy is still alive at the end.
        var left = e["legL1"].Concat(e["legL2"]).ToList();
        var right = e["legR1"].Concat(e["legR2"]).ToList();
        for (int i = 0; i < 6; i++) V(left[i]).Detach();
        Assert.False(en.IsJumping);
        V(left[6]).Detach();
        Assert.True(en.IsJumping);
        // Each gait sets both the animator's state and its speed: 3 at 1.3 for jumping here, 4 at
        // 0.7 for crawling below.
        Assert.Equal(3, e.Animator.GetInteger("state"));
        Assert.Equal(1.3f, e.Animator.Speed);
        for (int i = 0; i < 6; i++) V(right[i]).Detach();
        Assert.False(en.IsCrawling);
        V(right[6]).Detach();
        Assert.True(en.IsCrawling);
        Assert.Equal(4, e.Animator.GetInteger("state"));
        Assert.Equal(0.7f, e.Animator.Speed);
        Assert.Equal(7, en.nDetachedVoxelsLeg1);
        Assert.Equal(7, en.nDetachedVoxelsLeg2);
        Assert.False(en.isDead);
    }

    [Fact]
    public void WithALegThresholdOfZeroTheFirstPieceCrawlsAndTheNextJumpsAsWell()
    {
        // Zero percent makes the leg threshold 0, which both legs meet with nothing lost. That is
        // why head pieces are enough to set off the limp, although they belong to no leg.
        var (_, e) = Level(EnemyFixture.Body200, en => en.legVoxelsPercentToBreak = 0);
        var en = e.Enemy;
        V(e["head"][0]).Detach();
        Assert.True(en.IsCrawling);
        Assert.False(en.IsJumping);
        V(e["head"][1]).Detach();
        Assert.True(en.IsJumping);
        Assert.True(en.IsCrawling);
        // Both flags stay set, but the animator shows whichever gait began last. Jumping came
        // second here, so its state and speed replace those of the crawl.
        Assert.Equal(3, e.Animator.GetInteger("state"));
        Assert.Equal(1.3f, e.Animator.Speed);
    }

    /// <summary>
    /// The kill thresholds are 0, 200 and 8 pieces. Zero still takes one detached piece, as nothing
    /// is checked before the first loss. In the last row 54 percent of 15 is 8.1, so the leg
    /// threshold is 8 too and the kill has to win, leaving no limp behind.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 1, false)]
    [InlineData(100, 50, 200, true)]
    [InlineData(4, 54, 8, false)] // the eighth piece of the left leg both kills and would break it
    public void TheKillThresholdKillsAndLoosensAllThatIsLeft(int killPercent, int legPercent, int killingPiece, bool limped)
    {
        var (_, e) = Level(EnemyFixture.Body200, en => { en.voxelsPercentToKill = killPercent; en.legVoxelsPercentToBreak = legPercent; });
        var en = e.Enemy;
        en.StartAnimation();
        // Legs first, so the killing piece also reaches a leg's threshold when it is the eighth.
        var order = e["legL1"].Concat(e["legL2"]).Concat(e.PiecesByPart.Where(kv => !kv.Key.StartsWith("legL")).SelectMany(kv => kv.Value)).ToList();
        // Stops one short of the killing piece, so that the next single detach is proven to be the
        // cause. With a killing piece of 1 the loop does not run.
        for (int i = 0; i < killingPiece - 1; i++) V(order[i]).Detach();
        Assert.False(en.isDead);
        V(order[killingPiece - 1]).Detach();
        Assert.True(en.isDead);
        // Death does not clear the limp flag: with a threshold of 200 the left leg broke long
        // before the end, and `IsJumping` is still true.
        Assert.Equal(limped, en.IsJumping);
        Assert.All(en.Voxels, v => Assert.True(v.isDetached));
        // Pieces loosened by the death are counted like the ones shot off, so the count ends at
        // 200 even when the first piece killed.
        Assert.Equal(200, en.nDetachedVoxels);
        Assert.False(e.Animator.Enabled);
        Assert.False(en.AnimationStarted);
    }

    [Fact]
    public void AWalkingEnemyWalksWhileLimpingAndStopsWhenItDiesOrTheStopEnds()
    {
        var (w, e) = Level(EnemyFixture.Body200, en => en.type = Enemy.Type.Walking);
        var en = e.Enemy;
        // A walking enemy stays put until `StartAnimation`, however many frames pass.
        w.Frames(10);
        Assert.Equal(Vector3.Zero, en.Transform.Position);
        en.StartAnimation();
        Assert.Equal(2, e.Animator.GetInteger("state"));
        Assert.Equal(1.1f, e.Animator.Speed);
        // Sixty frames carry it one unit along Z. The limp changes the animation's speed but not
        // this pace, so sixty more frames after both gaits have started bring it to 2.
        w.Frames(60);
        Assert.Equal(1f, en.Transform.Position.Z, 2);
        en.StartJumping();
        en.StartCrawling();
        w.Frames(60);
        Assert.Equal(2f, en.Transform.Position.Z, 2);
        // Stopping a limping enemy slows its animation by half each time and keeps its state.
        en.StopAnimation();
        en.StopAnimation();
        // The crawl's 0.7 is halved by each of the two stops: 0.35, then 0.175.
        Assert.Equal(0.7f / 4f, e.Animator.Speed, 5);
        Assert.Equal(4, e.Animator.GetInteger("state"));
        w.Frames(30);
        Assert.Equal(2f, en.Transform.Position.Z, 2);
        // Started again and killed before a frame runs, so that the unchanged position below is
        // due to the death and not to the earlier stop.
        en.StartAnimation();
        en.Kill();
        w.Frames(30);
        Assert.Equal(2f, en.Transform.Position.Z, 2);
    }

    [Fact]
    public void StoppingAnEnemyThatDoesNotLimpIdlesItAtFullSpeed()
    {
        var (_, e) = Level(EnemyFixture.Body200);
        e.Enemy.StartAnimation();
        // State 1 at 0.9 is the started animation of an enemy that is not of the walking type,
        // which gets 2 at 1.1. Stopping without a limp returns to state 0 at speed 1 instead of
        // halving.
        Assert.Equal(1, e.Animator.GetInteger("state"));
        Assert.Equal(0.9f, e.Animator.Speed);
        e.Enemy.StopAnimation();
        Assert.Equal(0, e.Animator.GetInteger("state"));
        Assert.Equal(1f, e.Animator.Speed);
    }

    [Fact]
    public void TheFirstBulletVoxelizesTheSecondKnocksLooseThePiecesWithinTheRadius()
    {
        var (w, e) = Level(EnemyFixture.Body200, tune: s => { s.weaponHitRadius = 0.3f; s.weaponHitForce = 2f; });
        var en = e.Enemy;
        var b = w.Fire(new Vector3(0.5f, 1.2f, -0.8f), new Vector3(0.5f, 1.2f, 0));
        // The first bullet is spent on the solid body: it turns the enemy into pieces and
        // surprises it, but detaches none. The model stays visible while the pieces grow.
        w.FlyUntilStopped(b);
        Assert.Equal(0f, b.LifeTimer);
        Assert.True(en.isVoxelized);
        Assert.Equal(w.Runtime.LayerIndex("Voxelized"), en.SceneObject.Layer);
        Assert.Equal(0, en.nDetachedVoxels);
        Assert.True(en.surprisedFace!.ActiveSelf);
        Assert.False(en.angryFace!.ActiveSelf);
        Assert.True(en.VoxelizeAnimationStarted);
        Assert.True(en.skinnedMesh!.ActiveSelf);
        Assert.All(en.Voxels, v => Assert.Equal(w.Runtime.LayerIndex("Voxel"), v.SceneObject.Layer));

        // Still growing: the hit brings every piece to full size, hides the model and attaches the faces first.
        var target = e["chestTop"][10];
        var p = target.Transform.Position;
        // Fired without a frame in between the assertions and the shot, starting just 0.3 in front
        // of the piece, so that it arrives during the growth.
        var b2 = w.Fire(p + new Vector3(0, 0, -0.3f), p);
        w.FlyUntilStopped(b2);
        Assert.False(en.VoxelizeAnimationStarted);
        Assert.False(en.skinnedMesh.ActiveSelf);
        Assert.All(en.Voxels, v => Assert.Equal(PieceSize, v.Transform.LocalScale.X, 5));
        Assert.Same(e["head"][0].Transform, en.surprisedFace.Transform.Parent);
        // Pieces 0.14 apart in the column: the hit one and two on either side are within 0.3.
        var loose = en.Voxels.Where(v => v.isDetached).Select(v => v.SceneObject).ToList();
        Assert.Equal(new[] { 8, 9, 10, 11, 12 }.Select(i => e["chestTop"][i]), loose);
        Assert.True(e["chestTop"][12].GetComponent<Rigidbody>()!.Velocity.Y > 0.5f, "thrown away from the hit point");
        Assert.DoesNotContain(w.Log, l => l.StartsWith("WARNING"));
        Assert.True(w.Game.splats[0].IsPlaying);
        Assert.Same(e.Skin, w.Game.splats[0].Material);
    }

    [Fact]
    public void AKillingHitLeavesTheSurprisedFaceOnItsPiece()
    {
        // One percent of 200 is a kill threshold of 2, and a hit on piece 0 with a radius of 0.3
        // reaches pieces 0, 1 and 2 of the column, so this one hit kills.
        var (w, e) = Level(EnemyFixture.Body200, en => en.voxelsPercentToKill = 1, s => s.weaponHitRadius = 0.3f);
        var en = e.Enemy;
        en.Voxelize();
        // Waits until the surprise from voxelizing has passed. The surprised face seen later can
        // then only come from the killing hit.
        w.Frames(70);
        var face = en.surprisedFace!;
        Assert.False(face.ActiveSelf, "angry again a second after voxelizing");
        var head = e["head"][0];
        en.Hit(e["chestTop"][0].Transform.Position, isCharged: false);
        Assert.True(en.isDead);
        // Twice as long as a living enemy needs to look angry again. Once dead, it keeps the
        // surprised face.
        w.Frames(120);
        Assert.True(face.ActiveSelf);
        Assert.False(en.angryFace!.ActiveSelf);
        Assert.Same(head.Transform, face.Transform.Parent);
    }

    [Fact]
    public void PuttingTheFacesOnTheirPieceAllocatesNothing()
    {
        // Once per enemy, when its model gives way: each head piece has room made at load for the faces.
        long least = long.MaxValue;
        // The faces are attached once per enemy, so each run needs a new level and measures a
        // single call. The lowest of up to three runs counts, which keeps an unrelated allocation
        // in one run from failing the test, and a run with zero ends the loop early.
        for (int run = 0; run < 3 && least != 0; run++)
        {
            var (w, e) = Level(EnemyFixture.Body200);
            var en = e.Enemy;
            en.Voxelize();
            // One frame in, the pieces are still growing, so the measured call is the one that
            // does the attaching.
            w.Frames(1);
            least = Math.Min(least, Allocations.Least(en.AttachFaceToClosestVoxel, runs: 1));
            Assert.Same(e["head"][0].Transform, en.surprisedFace!.Transform.Parent);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void WithoutAHeadPieceTheFacesAreHiddenWithAWarning()
    {
        var (w, e) = Level(new[] { ("hips", 3) });
        e.Enemy.Voxelize();
        // Thirty frames outlast the growth, at whose end the faces look for a head piece. With
        // only hips there is none, so both faces are hidden instead of being left floating.
        w.Frames(30);
        Assert.Contains("WARNING: Enemy.AttachFaceToClosestVoxel - no voxel found", w.Log);
        Assert.False(e.Enemy.angryFace!.ActiveSelf);
        Assert.False(e.Enemy.surprisedFace!.ActiveSelf);
        // A repeated call is reported in the log and does not throw.
        e.Enemy.Voxelize();
        Assert.Contains("WARNING: Enemy.Voxelize - already voxelized: Enemy", w.Log);
    }

    [Fact]
    public void ABrannEnemyIsPiecesFromTheStartKeepsItsMaterialsAndItsFace()
    {
        var (w, e) = Level(new[] { ("head", 3), ("hips", 3) }, en => en.isBrann = true);
        var en = e.Enemy;
        var own = en.Voxels[0].GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.True(en.isVoxelized);
        Assert.Equal(w.Runtime.LayerIndex("Voxelized"), en.SceneObject.Layer);
        Assert.All(en.Voxels, v => Assert.True(v.SceneObject.ActiveSelf));
        Assert.All(en.Voxels, v => Assert.Equal(PieceSize, v.Transform.LocalScale.X));
        Assert.All(en.Voxels, v => Assert.Same(own, v.GetComponent<MeshRenderer>()!.SharedMaterial));
        // The faces are compared with their state before the hit, because for this kind even a
        // charged hit must neither swap them nor start a splat.
        bool angry = en.angryFace!.ActiveSelf, surprised = en.surprisedFace!.ActiveSelf;
        en.Hit(e["head"][0].Transform.Position, isCharged: true);
        Assert.Equal(angry, en.angryFace.ActiveSelf);
        Assert.Equal(surprised, en.surprisedFace.ActiveSelf);
        Assert.False(w.Game.splats[0].IsPlaying);
    }

    [Fact]
    public void ABlastOverManyEnemiesGivesTheLastPiecesTheirBodiesAndPushANextFrame()
    {
        // Three enemies at x = -8, 0 and 8 make 600 pieces, more than may receive a body in one
        // frame.
        var es = Enumerable.Range(0, 3).Select(i => new EnemyFixture(EnemyFixture.Body200, at: new Vector3(i * 8 - 8, 0, 0))).ToArray();
        var w = LevelBuilder.Targets().Load(es.Select(e => e.Root).ToArray());
        // The pieces are brought to full size first, so this blast meets finished enemies; one
        // that is still growing is covered by the next test.
        foreach (var e in es) { e.Enemy.Voxelize(); e.Enemy.FastForwardVoxelizeAnimation(); }
        w.Frames(1);
        var centre = new Vector3(0, 1, -1);
        foreach (var e in es) e.Enemy.Explode(centre, 5f, 30f, 0f);
        var all = es.SelectMany(e => e.Enemy.Voxels).ToList();
        // Being detached and having a body are separate steps: every piece counts as detached, and
        // every enemy as dead, as soon as the blast is over, even where `rigidbody` is still null.
        Assert.All(all, v => Assert.True(v.isDetached));
        Assert.All(es, e => Assert.True(e.Enemy.isDead));
        // The frame's share get their bodies at once; the rest wait where they hang, on their owner.
        var waiting = all.Where(v => v.rigidbody == null).ToList();
        Assert.Equal(all.Count - Voxel3.LoosenedPerFrame, waiting.Count);
        Assert.All(waiting, v => Assert.NotSame(w.Game.detachedVoxelsParent!.Transform, v.Transform.Parent));
        var where = waiting.Select(v => v.Transform.Position).ToList();
        // Blasted between frames, the share spent counts towards the next frame: the rest come in the one after.
        w.Frames(1);
        Assert.All(waiting, v => Assert.Null(v.rigidbody));
        // All the remaining pieces come in this one frame, which holds as long as 600 pieces fit
        // into two shares of `LoosenedPerFrame`.
        w.Frames(1);
        Assert.All(all, v => Assert.NotNull(v.rigidbody));
        Assert.All(waiting, v => Assert.Same(w.Game.detachedVoxelsParent!.Transform, v.Transform.Parent));
        // Thrown with the push they were given, from where they waited.
        for (int i = 0; i < waiting.Count; i++)
        {
            var v = waiting[i];
            Assert.True(Vector3.Dot(v.rigidbody!.Velocity, Vector3.Normalize(where[i] - centre)) > 1f, v.SceneObject.Name);
            Assert.Equal(w.Runtime.LayerIndex("Detached Voxel"), v.SceneObject.Layer);
        }
    }

    [Fact]
    public void ABlastOnAnEnemyStillGrowingKillsItAndThrowsEveryPiece()
    {
        var (w, e) = Level(EnemyFixture.Body200);
        var en = e.Enemy;
        en.Voxelize();
        // Three frames leave the growth unfinished, so the blast itself has to hide the model and
        // free the pieces.
        w.Frames(3);
        var centre = new Vector3(2, 1, -1);
        en.Explode(centre, 5f, 10f, 0f);
        Assert.True(en.isDead);
        Assert.False(en.skinnedMesh!.ActiveSelf);
        Assert.All(en.Voxels, v => Assert.True(v.isDetached));
        // The bodies can be read without another frame because 200 pieces fit into one frame's
        // share. A positive dot product means the piece moves away from the centre.
        Assert.All(en.Voxels, v => Assert.True(Vector3.Dot(v.rigidbody!.Velocity, v.Transform.Position - centre) > 0f));
    }

    [Fact]
    public void AChargedHitKnocksLooseAWiderRingOfPiecesAndThrowsThemHarder()
    {
        // Pieces 0.14 apart: a radius of 0.2 reaches one either side of the hit piece, 0.4 two.
        (int loose, float speed) Strike(bool charged)
        {
            // With 100 percent needed to kill, the hit cannot finish the enemy. A death would
            // loosen all the pieces and spoil the count.
            var (w, e) = Level(EnemyFixture.Body200, en => en.voxelsPercentToKill = 100);
            e.Enemy.Voxelize();
            w.Frames(30);
            e.Enemy.Hit(e["chestTop"][10].Transform.Position, charged);
            w.Frames(1);
            // Piece 11 is the direct neighbour at 0.14, inside both radii, so its speed can be
            // compared between the two strikes. The loose pieces are 9 to 11 normally and 8 to 12
            // when charged.
            return (e.Enemy.Voxels.Count(v => v.isDetached), e["chestTop"][11].GetComponent<Rigidbody>()!.Velocity.Length());
        }
        var normal = Strike(false);
        var charged = Strike(true);
        Assert.Equal(3, normal.loose);
        Assert.Equal(5, charged.loose);
        Assert.True(charged.speed > normal.speed * 1.5f, $"charged {charged.speed}, normal {normal.speed}");
    }

    [Fact]
    public void TheAngryFaceComesBackOnTheHeadPieceASecondAfterEachSurprise()
    {
        var (w, e) = Level(EnemyFixture.Body200, en => en.voxelsPercentToKill = 100);
        var en = e.Enemy;
        var head = e["head"][0].Transform;
        // Taken before voxelizing, to show that moving the faces under the head piece keeps their
        // place in the world.
        var faceAt = en.surprisedFace!.Transform.Position;
        en.Voxelize();
        w.Frames(30);
        // Grown: both faces now ride the head piece nearest to them, where they were.
        Assert.Same(head, en.angryFace!.Transform.Parent);
        Assert.Same(head, en.surprisedFace.Transform.Parent);
        Assert.True(Vector3.Distance(faceAt, en.surprisedFace.Transform.Position) < 1e-4f, $"the face moved to {en.surprisedFace.Transform.Position}");
        Assert.True(Vector3.Distance(faceAt, en.angryFace.Transform.Position) < 1e-4f, $"the face moved to {en.angryFace.Transform.Position}");
        // Seventy frames since voxelizing, so the surprise of about sixty is over.
        w.Frames(40);
        Assert.True(en.angryFace.ActiveSelf);
        Assert.False(en.surprisedFace.ActiveSelf);
        en.Hit(e["chestTop"][0].Transform.Position, isCharged: false);
        Assert.False(en.angryFace.ActiveSelf);
        Assert.True(en.surprisedFace.ActiveSelf);
        // The hit starts a new surprise with its full length: after 50 frames it still lasts,
        // after 70 the angry face is back.
        w.Frames(50);
        Assert.False(en.angryFace.ActiveSelf);
        w.Frames(20);
        Assert.True(en.angryFace.ActiveSelf);
        Assert.False(en.surprisedFace.ActiveSelf);
    }

    /// <summary>
    /// Each gait is started by itself, without losing pieces. Stopping leaves the state alone and
    /// halves the speed, 1.3 to 0.65 and 0.7 to 0.35, unlike an enemy without a limp, which goes
    /// idle.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3, 1.3f)]
    [InlineData(false, true, 4, 0.7f)]
    public void AnEnemyThatLimpsKeepsItsGaitAtHalfSpeedWhenTheStopEnds(bool jumping, bool crawling, int state, float speed)
    {
        var (_, e) = Level(EnemyFixture.Body200);
        var en = e.Enemy;
        en.StartAnimation();
        if (jumping) en.StartJumping();
        if (crawling) en.StartCrawling();
        en.StopAnimation();
        Assert.Equal(state, e.Animator.GetInteger("state"));
        Assert.Equal(speed / 2f, e.Animator.Speed, 5);
        Assert.False(en.AnimationStarted);
    }
}
