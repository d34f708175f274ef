/*
 * Checks how a Voxel3 piece passes through its states: growing, resting, loose with a countdown,
 * then flying to the counter or shrinking away. The tests build a level with a box, an enemy or a
 * lone piece, start the work through a hit or a direct call, then step frames of 1/60 second and
 * read the piece's flags, scale and position. A state can begin and end between two asserts, so
 * several loops sample after each frame. Counts held by the game, such as
 * collectingVoxelsCountdown, are compared with what the pieces themselves report.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.VoxelTargets;

public class Voxel3Tests
{
    /// <summary>A box of 27 pieces, voxelized and grown, in a world with the given collect chance.</summary>
    static (TestLevel w, Box box) GrownBox(int percentToCollect)
    {
        var prop = Prop<Box>("Box", new Vector3(0, 0.5f, 0));
        var w = LevelBuilder.Targets(s => s.voxelsPercentToCollect = percentToCollect).Load(prop);
        var box = prop.GetComponent<Box>()!;
        box.Voxelize();
        // Growth must be over before a caller hits the box, since sizes and resting state are read
        // from grown pieces; twenty frames are enough for all 27 to come to rest.
        w.Frames(20);
        return (w, box);
    }

    /// <summary>
    /// Uses the two ends of the collect chance, where luck has no part and one outcome can be
    /// demanded of each piece.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void EveryLoosePieceShrinksAtZeroPercentAndFliesAtAHundred(int percent)
    {
        var (w, box) = GrownBox(percent);
        box.Hit(box.Voxels[0].Transform.Position, isCharged: false);
        var pieces = box.Voxels;
        // One hit on one piece has to loosen the whole box: each piece carries a countdown within
        // the limits before any frame has run.
        Assert.All(pieces, v => Assert.InRange(v.StartCollectingTimer, Voxel3.DetachedLifeMin, Voxel3.DetachedLifeMax));
        // Copied before the first frame, because the flight changes the scale and the landing size
        // is checked against these values.
        var sizes = pieces.Select(v => v.Transform.LocalScale).ToArray();
        var flew = new bool[pieces.Count];
        var shrank = new bool[pieces.Count];
        int mostInFlight = 0;
        // 200 frames are about 3.3 seconds, which has to cover the longest countdown plus the
        // flight or shrink after it.
        for (int f = 0; f < 200; f++)
        {
            w.Frames(1);
            for (int i = 0; i < pieces.Count; i++)
            {
                // Latched with |=, since a piece that has landed no longer reads as collecting
                // when the loop ends.
                flew[i] |= pieces[i].IsCollecting;
                shrank[i] |= pieces[i].IsScalingDown;
            }
            // The stop waits on this count: each piece in the air is in it, and only until it lands.
            Assert.Equal(pieces.Count(v => v.IsCollecting), w.Game.collectingVoxelsCountdown);
            mostInFlight = Math.Max(mostInFlight, w.Game.collectingVoxelsCountdown);
        }
        Assert.All(pieces, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.All(flew, b => Assert.Equal(percent == 100, b));
        Assert.All(shrank, b => Assert.Equal(percent == 0, b));
        Assert.Equal(0, w.Game.collectingVoxelsCountdown);
        // The broken box pays when its first piece lands in the counter; shrinking pieces land nowhere.
        Assert.Equal(percent == 100 ? w.Settings.voxelsRewardPerBox : 0, w.Game.voxelsCollected);
        if (percent == 0)
        {
            Assert.All(pieces, v => Assert.Equal(Vector3.Zero, v.Transform.LocalScale));
            return;
        }
        // Several pieces in the air at once show that the countdown was compared as a real count
        // and not just as 0 or 1.
        Assert.True(mostInFlight > 1);
        // The last frame of the flight lands on the point below the camera at 0.3 of the size.
        var c = w.Camera.Transform.Position;
        var target = new Vector3(c.X, c.Y - 1.5f, c.Z);
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.True(Vector3.Distance(target, pieces[i].Transform.Position) < 1e-4f);
            Assert.True(Vector3.Distance(sizes[i] * 0.3f, pieces[i].Transform.LocalScale) < 1e-5f);
        }
    }

    /// <summary>
    /// All 27 pieces come loose in one hit, so a cap of 5 or 10 is exceeded inside that call and
    /// must have acted by the time Hit returns.
    /// </summary>
    [Theory]
    // The level's cap, the player's, the player's share of the flight time.
    [InlineData(0, 0, 1f)]
    [InlineData(10, 0, 1f)]
    [InlineData(0, 10, 0.5f)]
    [InlineData(20, 10, 0.25f)]
    [InlineData(5, 20, 1f)]
    public void ACapOnLoosePiecesEndsTheOldestFlightsEarlyAndEveryPieceStillLands(int levelCap, int playerCap, float life)
    {
        var (w, box) = GrownBox(100);
        w.Settings.maxLoosePieces = levelCap;
        w.Runtime.PlayerOptions.LoosePieces = playerCap;
        w.Runtime.PlayerOptions.PieceLife = life;
        box.Hit(box.Voxels[0].Transform.Position, isCharged: false);
        var pieces = box.Voxels;
        // Zero means no limit from that side, otherwise the smaller cap holds: 20 and 10 give 10,
        // 5 and 20 give 5, 0 and 10 give 10.
        int cap = levelCap == 0 ? playerCap : playerCap == 0 ? levelCap : Math.Min(levelCap, playerCap);
        // The pieces still flying had the whole share of their time; the ones ended early wait no longer.
        var flying = pieces.Where(v => v.StartCollectingTimer > 1e-3f).ToArray();
        // Under a cap of 10, ten pieces keep their time and the other 17 have been cut to almost
        // nothing; with no cap all 27 keep it.
        Assert.Equal(cap == 0 ? pieces.Count : cap, flying.Length);
        Assert.All(flying, v => Assert.InRange(v.StartCollectingTimer, Voxel3.DetachedLifeMin * life, Voxel3.DetachedLifeMax * life));
        for (int f = 0; f < 200; f++)
        {
            w.Frames(1);
            int now = pieces.Count(v => v.StartCollectingTimer > 0f);
            if (cap > 0) Assert.InRange(now, 0, cap);
            // The tracker counts only under a cap, so it must read 0 throughout the uncapped run
            // even while pieces are counting down.
            Assert.Equal(cap == 0 ? 0 : now, w.Game.loosePieces.Flying);
        }
        // Every piece went on to the counter as it would have, and the box paid once.
        Assert.All(pieces, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.Equal(0, w.Game.collectingVoxelsCountdown);
        Assert.Equal(w.Settings.voxelsRewardPerBox, w.Game.voxelsCollected);
    }

    /// <summary>
    /// Rigidbodies are handed to loose pieces in shares of LoosenedPerFrame, so a large burst
    /// leaves pieces waiting. A piece whose countdown is cut during that wait must skip the body
    /// and still finish its flight; with no cap, each one gets its body in the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void PiecesCutShortWhileWaitingForTheirBodyGetNoneAndStillLand(int cap)
    {
        // 729 pieces loose in one frame: past the share a frame gives bodies, the rest wait for theirs.
        var prop = Prop<Box>("Box", new Vector3(0, 0.5f, 0), perSide: 9);
        var w = LevelBuilder.Targets(s => s.voxelsPercentToCollect = 100).Load(prop);
        var box = prop.GetComponent<Box>()!;
        box.Voxelize();
        w.Frames(20);
        w.Runtime.PlayerOptions.LoosePieces = cap;
        w.Frames(1);
        var pieces = box.Voxels;
        foreach (var v in pieces) v.Detach();
        w.Frames(240);
        // A body stays on its piece after landing, so counting at the end still tells which pieces
        // were given one.
        int withBody = pieces.Count(v => v.rigidbody != null);
        if (cap == 0) Assert.Equal(pieces.Count, withBody);
        // Under a cap only the first frame's share and the few still flying at the end of the burst get one.
        else Assert.InRange(withBody, 1, Voxel3.LoosenedPerFrame + cap);
        Assert.All(pieces, v => Assert.False(v.SceneObject.ActiveSelf));
        // Moving under the detached parent must not depend on having a body, so this holds for the
        // pieces that never got one too.
        Assert.All(pieces, v => Assert.Same(w.Game.detachedVoxelsParent!.Transform, v.Transform.Parent));
        Assert.Equal(0, w.Game.collectingVoxelsCountdown);
    }

    /// <summary>
    /// Each of the four calls must clear Resting before it returns, and the very next frame must
    /// already show its effect; a piece left at rest would not do its work.
    /// </summary>
    [Theory]
    [InlineData("detach")]
    [InlineData("collect")]
    [InlineData("shrink")]
    [InlineData("show")]
    public void ASettledPieceRestsAndWhateverStartsItsWorkWakesIt(string start)
    {
        var (w, box) = GrownBox(100);
        Assert.All(box.Voxels, p => Assert.True(p.Resting));
        var v = box.Voxels[13];
        var scale = v.Transform.LocalScale;
        var pos = v.Transform.Position;
        // Set only by the detach case, and read right after the call so that exactly one frame
        // lies between it and the check.
        float timer = 0f;
        switch (start)
        {
            case "detach": v.Detach(); timer = v.StartCollectingTimer; break;
            case "collect": v.StartCollecting(); break;
            case "shrink": v.StartScalingDown(); break;
            case "show": v.Show(0.3f); break;
        }
        Assert.False(v.Resting);
        w.Frames(1);
        switch (start)
        {
            case "detach": Assert.Equal(timer - 1f / 60f, v.StartCollectingTimer, 5); break;
            case "collect": Assert.NotEqual(pos, v.Transform.Position); break;
            case "shrink": Assert.True(v.Transform.LocalScale.X < scale.X); break;
            // Growth starts from zero, so after one frame the piece must have some size but at
            // most a fifth of the full one.
            case "show": Assert.InRange(v.Transform.LocalScale.X, 1e-4f, scale.X * 0.2f); break;
        }
        // Grown, or gone after its countdown, flight or shrink: at rest again.
        w.Frames(200);
        Assert.True(v.Resting);
        // Showing is the one start that leaves the piece in the scene; the other three end with it
        // inactive.
        Assert.Equal(start == "show", v.SceneObject.ActiveSelf);
        if (start == "show") Assert.Equal(scale, v.Transform.LocalScale);
    }

    /// <summary>
    /// Follows one flight frame by frame and compares it with a straight, even path to the same
    /// target.
    /// </summary>
    [Fact]
    public void AFlightArcsSidewaysAndUpAndEndsOnItsFrame()
    {
        var (w, box) = GrownBox(100);
        var v = box.Voxels[13];
        v.Detach();
        // Without gravity the piece does not fall while its countdown runs.
        v.rigidbody!.UseGravity = false;
        while (!v.IsCollecting) w.Frames(1);
        // Collider off and body kinematic: physics must not push the piece while the flight sets
        // its position.
        Assert.False(v.boxCollider!.Enabled);
        Assert.True(v.rigidbody.IsKinematic);
        Assert.InRange(v.CollectDuration, 0.5f, 1f);
        var start = v.Transform.Position;
        var c = w.Camera.Transform.Position;
        var target = new Vector3(c.X, c.Y - 1.5f, c.Z);
        float elapsed = 1f / 60f; // the frame that started the flight moved it too
        bool offLine = false;
        float rose = 0f;
        float turned = 0f;
        while (v.SceneObject.ActiveSelf)
        {
            var before = v.Transform.Rotation;
            w.Frames(1);
            elapsed += 1f / 60f;
            // Where an even, straight flight would be now; the clamp to 1 keeps the last frame
            // from overshooting the target.
            var straight = Vector3.Lerp(start, target, MathF.Min(1f, elapsed / v.CollectDuration));
            offLine |= Vector3.Distance(straight, v.Transform.Position) > 0.1f;
            rose = MathF.Max(rose, v.Transform.Position.Y - straight.Y);
            // The landing frame is left out, as the piece is inactive by then. At 60 frames a
            // second the limits below are 3 and 6 degrees a frame, widened by 5% to 2.85 and 6.3.
            if (v.SceneObject.ActiveSelf) turned = MathF.Max(turned, Mathx.Angle(before, v.Transform.Rotation));
        }
        Assert.True(offLine, "the flight bulges off the straight line");
        Assert.True(rose > 0.1f, $"and upwards, by {rose} at most");
        // And it spins on the way, at 180 to 360 degrees a second.
        Assert.InRange(turned, 180f / 60f * 0.95f, 360f / 60f * 1.05f);
        // The flight has to end on the first frame at or past its duration; the extra half frame
        // absorbs rounding in the summed time.
        Assert.InRange(elapsed, v.CollectDuration, v.CollectDuration + 1.5f / 60f);
    }

    /// <summary>
    /// The enemy has a single piece and dies only at 100%, so detaching its head piece is also the
    /// kill, and the surprised face needs that piece while it is still attached.
    /// </summary>
    [Fact]
    public void AGrowingPieceDetachedAtOnceIsFullSizeAndTheEnemyAttachesItsFaceFirst()
    {
        var e = new EnemyFixture(new[] { ("head", 1) }, en => en.voxelsPercentToKill = 100);
        var w = LevelBuilder.Targets().Load(e.Root);
        var head = e["head"][0].GetComponent<Voxel3>()!;
        var size = head.Transform.LocalScale;
        e.Enemy.Voxelize();
        // Two frames leave the growth unfinished, which the next two asserts confirm before the
        // detach.
        w.Frames(2);
        Assert.True(head.isScalingUp);
        Assert.True(head.Transform.LocalScale.X < size.X);
        head.Detach();
        // Detach completes the growth at once: the size recorded before Voxelize is back without a
        // frame in between.
        Assert.Equal(size, head.Transform.LocalScale);
        Assert.False(head.isScalingUp);
        // Had the detach been reported first, the piece would no longer be under the head and no face would find it.
        Assert.Same(head.Transform, e.Enemy.surprisedFace!.Transform.Parent);
        Assert.DoesNotContain(w.Log, l => l.Contains("no voxel found"));
        Assert.True(e.Enemy.isDead);
        Assert.Same(w.Game.detachedVoxelsParent!.Transform, head.Transform.Parent);
        Assert.Equal(w.Runtime.LayerIndex("Detached Voxel"), head.SceneObject.Layer);
        // The collider turns from trigger to solid, so the loose piece can land on things.
        Assert.False(head.boxCollider!.IsTrigger);
    }

    /// <summary>
    /// The blast lies half a unit to the left, so it pushes along positive X. No frame runs between
    /// the two blasts, so the velocity shows their sum alone: 1 after the first, 2 after the
    /// second.
    /// </summary>
    [Fact]
    public void ALaterExplosionThrowsALoosePieceAgainButNotOnceItShrinks()
    {
        var (w, box) = GrownBox(0);
        var v = box.Voxels[0];
        v.Detach();
        v.rigidbody!.UseGravity = false;
        v.Explode(v.Transform.Position + new Vector3(-0.5f, 0, 0), 2f, 1f, 0f);
        Assert.Equal(1f, v.rigidbody.Velocity.X, 3);
        v.Explode(v.Transform.Position + new Vector3(-0.5f, 0, 0), 2f, 1f, 0f);
        Assert.Equal(2f, v.rigidbody.Velocity.X, 3);
        v.StartScalingDown();
        var at = v.Transform.Position;
        v.Explode(at + new Vector3(-0.5f, 0, 0), 2f, 1f, 0f);
        w.Frames(5);
        // Exact equality is meant: a shrinking piece must not move at all, even five frames after
        // the blast.
        Assert.Equal(at, v.Transform.Position);
    }

    public static TheoryData<string, string, bool> Misuse => new()
    {
        // call sequence, expected warning, whether the second call takes effect
        { "show,show", "WARNING: Voxel3.Show - already scaling up: voxel", true },
        { "collect,collect", "WARNING: Voxel3.StartCollecting - already collecting: voxel", false },
        { "show,collect", "WARNING: Voxel3.StartCollecting - still scaling up: voxel", true },
        { "collect,shrink", "WARNING: Voxel3.StartScalingDown - already collecting: voxel", false },
        { "show,shrink", "WARNING: Voxel3.StartScalingDown - still scaling up: voxel", true },
    };

    /// <summary>
    /// Starts one operation, lets it run three frames, then calls the second while the first is
    /// still under way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misuse))]
    public void CallsInTheWrongStateWarnAndGoOnOrStop(string calls, string warning, bool goesOn)
    {
        var piece = Piece("voxel", new Vector3(0, 1, 0));
        var w = LevelBuilder.Targets().Load(Obj("Holder", piece));
        var v = piece.GetComponent<Voxel3>()!;
        var ops = calls.Split(',');
        void Run(string op)
        {
            switch (op)
            {
                case "show": v.Show(0.3f); break;
                case "collect": v.StartCollecting(); break;
                case "shrink": v.StartScalingDown(); break;
            }
        }
        Run(ops[0]);
        w.Frames(3);
        // The partly grown size after three frames, which a second Show takes as its new target.
        var before = v.Transform.LocalScale;
        Run(ops[1]);
        // Compares the whole list, so a second warning or a different one fails as well.
        Assert.Equal(new[] { warning }, w.Log.Where(l => l.StartsWith("WARNING")).ToArray());
        w.Frames(1);
        switch (ops[1])
        {
            case "show":
                // Restarted from zero towards the size it had at the second call: it ends smaller than authored.
                w.Frames(30);
                Assert.Equal(before, v.Transform.LocalScale);
                Assert.True(before.X < PieceSize);
                break;
            case "collect":
                Assert.True(v.IsCollecting);
                break;
            case "shrink":
                Assert.Equal(goesOn, v.IsScalingDown);
                break;
        }
    }

    /// <summary>
    /// A piece that is already loose has been counted by its enemy, so a bullet meeting it must
    /// neither count it again nor start its flight or shrink.
    /// </summary>
    [Fact]
    public void ABulletThatMeetsALoosePieceOnlyStops()
    {
        var e = new EnemyFixture(EnemyFixture.Body200);
        var w = LevelBuilder.Targets().Load(e.Root);
        e.Enemy.Voxelize();
        w.Frames(30);
        var v = e["chestTop"][0].GetComponent<Voxel3>()!;
        v.Detach();
        // Long enough to fall from the bottom of its column, yet the countdown must still be
        // running, as the last assert needs a piece that is neither flying nor shrinking.
        w.Frames(12);
        var resting = v.Transform.Position;
        Assert.True(resting.Y < 0.1f, "the loose piece fell on the floor");
        int detached = e.Enemy.nDetachedVoxels;
        var b = w.Fire(resting + new Vector3(0, 0, -0.25f), resting);
        w.FlyUntilStopped(b);
        Assert.True(Vector3.Distance(resting, b.Transform.Position) < 0.3f, "stopped at the piece");
        Assert.Equal(detached, e.Enemy.nDetachedVoxels);
        Assert.False(v.IsCollecting || v.IsScalingDown);
    }

    /// <summary>
    /// The first enemy has 200 pieces and dies at 60%, so two single-piece head shots leave it far
    /// from dead and only the cheer flag can stop a second cheer. The hit radius of 0.01 is well
    /// below the 0.14 between pieces, so a shot affects the aimed piece alone.
    /// </summary>
    [Fact]
    public void AHeadShotCheersOncePerLivingEnemyAndNeverOnTheKill()
    {
        var e1 = new EnemyFixture(EnemyFixture.Body200);
        var e2 = new EnemyFixture(new[] { ("head", 2), ("hips", 2) }, en => en.voxelsPercentToKill = 25, at: new Vector3(0, 0, 3));
        var w = LevelBuilder.Targets(s => s.weaponHitRadius = 0.01f).Load(e1.Root, e2.Root);
        e1.Enemy.Voxelize();
        e2.Enemy.Voxelize();
        w.Frames(30);
        var cheer = w.Game.cheerLabel!;
        int cheers = 0;
        // Hides the label first, so that finding it active afterwards means this shot raised it
        // and not an earlier one.
        void ShootAt(SceneObject piece)
        {
            var p = piece.Transform.Position;
            w.Game.cheerLabel!.SceneObject.SetActive(false);
            var b = w.Fire(p + new Vector3(0, 0, -0.3f), p);
            w.FlyUntilStopped(b);
            if (cheer.SceneObject.ActiveSelf) cheers++;
        }
        ShootAt(e1["head"][5]);
        Assert.Equal(1, cheers);
        Assert.True(e1.Enemy.headCheerHappened);
        ShootAt(e1["head"][10]);
        Assert.Equal(1, cheers);
        // One of four pieces kills the second enemy: its head shot is the kill.
        ShootAt(e2["head"][1]);
        Assert.True(e2.Enemy.isDead);
        Assert.False(e2.Enemy.headCheerHappened);
        Assert.Equal(1, cheers);
    }
}
