/*
 * Plays levels from the tap to the final and checks how the Game controller moves between its
 * states: the walk to a stop, solving it, waiting for pieces in flight, walking on, and completing
 * or failing. A test adds its stops in walking order, then calls Load and Tap, and steps frames
 * until a state is reached. Fights are not played out: targets are marked dead or destroyed by
 * hand, and pieces are reported through OnVoxelCollectingStarted and OnVoxelCollected. Walks that
 * cannot succeed and targets out of reach must end with a warning, not hold the level.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play.Flow;

public class PlayLoopTests
{
    /// <summary>
    /// The position is a local one, so once the object stands under a stop, ahead is measured from
    /// that stop. The object comes back through the out parameter because Stop takes scene objects,
    /// while the tests set isDead on the component.
    /// </summary>
    static Enemy EnemyAt(TestLevel s, out SceneObject o, float x = 0, float ahead = 8)
    {
        var e = new Enemy();
        o = Obj("Enemy", e);
        o.Transform.LocalPosition = new Vector3(x, 0, ahead);
        return e;
    }

    [Fact]
    public void ASingleStopLevelWalksThereShowsThePromptAndEntersTheFinalInTheSameCallWithoutShooting()
    {
        var s = LevelBuilder.Play().Build();
        var (items, _) = FinalItems(10, 100);
        var last = s.Stop(6, items);
        last.finalItems = items;
        s.Load();
        s.Tap();
        s.Frame();
        Assert.Equal(State.MovingToFirstCheckpoint, s.State);
        Assert.False(s.TapToPlay.isVisible);
        var seen = new List<State>();
        // The predicate also records the state it sees at every check, which is how a state passed
        // through within one call shows up as missing.
        Assert.True(s.RunUntil(() => { seen.Add(s.State); return s.State != State.MovingToFirstCheckpoint; }));
        // No frame ever saw the stop being solved: the arrival went straight on to the final.
        Assert.DoesNotContain(State.SolvingCheckpoint, seen);
        Assert.Equal(State.Final1, s.State);
        // The previous state proves that the stop was entered, even though no frame saw it. The
        // prompt it showed stays visible, while shooting is already off.
        Assert.Equal(State.SolvingCheckpoint, s.Game.prevState);
        Assert.True(s.TapToShoot.isVisible);
        Assert.Same(last, s.Game.checkpoint);
        Assert.Null(s.Game.nextCheckpoint);
        Assert.Equal(0, s.Game.checkpointIndex);
        Assert.False(s.Game.shootingEnabled);
        Assert.InRange(s.HeroObject.Transform.Position.Z, 5.9f, 6.1f);
    }

    /// <summary>
    /// A hostage and a door do not hold a stop, so arrival solves it at once. The second stop
    /// matters: without it this one would be the last and lead to the final.
    /// </summary>
    [Fact]
    public void AStopWithNothingToDestroyIsSolvedOnArrivalSavesTheHostageOpensTheDoorsAndWalksOnAfterAWhile()
    {
        var s = LevelBuilder.Play().Build();
        var hostage = new Hostage();
        var door = new GlassDoor { moveDirection = GlassDoor.MoveDirection.Left, moveDistance = 1, moveDuration = 0.5f };
        var first = s.Stop(4, At(Obj("Hostage", hostage), 0, 0, 6), At(Obj("Door", door), 2, 0, 6));
        var (items, _) = FinalItems(10, 100);
        var last = s.Stop(12, items);
        last.finalItems = items;
        s.Load();
        s.Tap();
        Assert.True(s.RunUntil(() => s.State != State.MovingToFirstCheckpoint && s.State != State.Lobby));
        Assert.Equal(State.AfterCheckpointSolved, s.State);
        Assert.Equal(State.SolvingCheckpoint, s.Game.prevState);
        Assert.True(hostage.isSaved);
        Assert.True(door.shouldStopInOpenedState);
        Assert.True(s.Game.shootingEnabled);
        Assert.Same(last, s.Game.nextCheckpoint);

        // No piece will ever land: the stop lets the hero go once nothing has been reported for a while.
        int frames = 0;
        while (s.State == State.AfterCheckpointSolved) { s.Frame(); frames++; Assert.True(frames < 600); }
        // With no piece reported, only the idle timeout can end the wait, so the frames counted
        // must add up to it within three frames.
        Assert.InRange(frames * Dt, Game.SolvedIdleTimeout - 0.05f, Game.SolvedIdleTimeout + 0.05f);
        Assert.Equal(State.MovingToNextCheckpoint, s.State);
        Assert.Contains("no voxels in flight, moving on", s.Log);
        Assert.Contains("nextCheckpoint.standPosition: (0.00, 0.00, 12.00)", s.Log);
        Assert.True(s.RunUntil(() => s.State == State.Final1));
        Assert.Contains("destination reached", s.Log);
        Assert.Equal(1, s.Game.checkpointIndex);
        Assert.True(!s.Warnings.Any(w => w.StartsWith("WARNING: Game.")), string.Join("\n", s.Warnings));
    }

    [Fact]
    public void TheStopIsLeftWhenTheLastPieceInFlightLandsAndTheCountResetsOnArrivalSoLatePiecesPushItBelowZero()
    {
        var s = LevelBuilder.Play().Build();
        var enemy = EnemyAt(s, out var eo);
        s.Stop(4, eo);
        var mid = s.Stop(10);
        var (items, _) = FinalItems(10, 100);
        s.Stop(16, items).finalItems = items;
        s.Load();
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.SolvingCheckpoint));
        Assert.True(s.TapToShoot.isVisible);
        s.Tap();
        s.Frame();
        Assert.False(s.TapToShoot.isVisible);
        // The controller counts reports, not pieces, so the same three objects can be reported
        // again and again below.
        var a = new Voxel3 { owner = enemy };
        var b = new Voxel3 { owner = enemy };
        var c = new Voxel3 { owner = enemy };
        // The count goes to 3 here. Landing a makes 2, c starting again 3, and its second start
        // and landing 4 and 3. Then b and c bring it to 1, and the last c to 0, which releases the
        // hero.
        s.Game.OnVoxelCollectingStarted(a);
        s.Game.OnVoxelCollectingStarted(b);
        s.Game.OnVoxelCollectingStarted(c);
        enemy.isDead = true;
        s.Frame();
        Assert.Equal(State.AfterCheckpointSolved, s.State);
        s.Game.OnVoxelCollected(a);
        Assert.Equal(State.AfterCheckpointSolved, s.State);
        Assert.Equal(10, s.Game.voxelsCollected);
        // Pieces in flight hold the stop for as long as they keep starting and landing.
        s.Game.OnVoxelCollectingStarted(c);
        // A second and a half, shorter than the idle timeout. The reports between the two waits
        // start it afresh, so the second wait does not run into it either.
        s.Frame(90);
        Assert.Equal(State.AfterCheckpointSolved, s.State);
        s.Game.OnVoxelCollectingStarted(c);
        s.Game.OnVoxelCollected(c);
        s.Frame(90);
        Assert.Equal(State.AfterCheckpointSolved, s.State);
        s.Game.OnVoxelCollected(b);
        s.Game.OnVoxelCollected(c);
        Assert.Equal(State.AfterCheckpointSolved, s.State);
        s.Game.OnVoxelCollected(c);
        // The walk starts inside the landing piece's call.
        Assert.Equal(State.MovingToNextCheckpoint, s.State);
        Assert.Equal(0, s.Game.collectingVoxelsCountdown);
        // Still the 10 of the first landing: the later pieces belong to the same enemy, which pays
        // once.
        Assert.Equal(10, s.Game.voxelsCollected);

        // On the way, a piece starts; it lands after the next arrival, whose reset it outlives.
        s.Game.OnVoxelCollectingStarted(a);
        Assert.True(s.RunUntil(() => s.State != State.MovingToNextCheckpoint));
        Assert.Same(mid, s.Game.checkpoint);
        Assert.Equal(0, s.Game.collectingVoxelsCountdown);
        Assert.False(s.TapToShoot.isVisible, "the prompt shows at the first stop only");
        s.Game.OnVoxelCollected(a);
        Assert.Equal(-1, s.Game.collectingVoxelsCountdown);
    }

    [Fact]
    public void EachTargetIsRewardedOnceAtItsFirstPieceLandingAfterItWentDown()
    {
        // The level is loaded but not tapped, so no walk or fight interferes. The targets are bare
        // objects outside the scene, reached only through the owner of a piece.
        var s = LevelBuilder.Play().Build();
        s.Stop(4);
        s.Load();
        var enemy = new Enemy();
        var chest = new Chest();
        var box = new Box();
        var tree = new Tree();
        var v = new Voxel3 { owner = enemy };
        // Landing while the enemy lives pays nothing and keeps its reward for later.
        s.Game.OnVoxelCollected(v);
        Assert.Equal(0, s.Game.voxelsCollected);
        Assert.False(enemy.destructionRewarded);
        enemy.isDead = true;
        chest.isDestroyed = true;
        box.isDestroyed = true;
        s.Game.OnVoxelCollected(v);
        s.Game.OnVoxelCollected(new Voxel3 { owner = enemy });
        Assert.Equal(10, s.Game.voxelsCollected);
        // Two targets of one blast: each at its own first piece.
        s.Game.OnVoxelCollected(new Voxel3 { owner = chest });
        s.Game.OnVoxelCollected(new Voxel3 { owner = box });
        s.Game.OnVoxelCollected(new Voxel3 { owner = box });
        Assert.Equal(10 + 8 + 3, s.Game.voxelsCollected);
        // A piece pays for its own owner only: the rewarded enemy's pays nothing for the broken tree.
        tree.isDestroyed = true;
        s.Game.OnVoxelCollected(new Voxel3 { owner = enemy });
        Assert.False(tree.destructionRewarded);
        s.Game.OnVoxelCollected(new Voxel3 { owner = tree });
        // 10 for the enemy, 8 for the chest, 3 for the box and 4 for the tree.
        Assert.Equal(25, s.Game.voxelsCollected);
        // A piece without an owner pays nothing, but it is still counted as landed.
        s.Game.OnVoxelCollected(new Voxel3());
        Assert.Equal(25, s.Game.voxelsCollected);
        // Nine landings were reported without a single start, and the count is not held at zero.
        Assert.Equal(-9, s.Game.collectingVoxelsCountdown);
        // The HUD counts up to the total over one second.
        Assert.True(s.Voxels.IsCounting);
        // 62 frames are just over the one second of counting.
        s.Frame(62);
        Assert.Equal("25", s.VoxelsText.Text);
    }

    [Theory]
    [InlineData("chest", 8)]
    [InlineData("tree", 4)]
    [InlineData("box", 3)]
    public void APropIsPaidOnlyOnceItIsDestroyedAndOnlyOnce(string kind, int reward)
    {
        var s = LevelBuilder.Play().Build();
        s.Stop(4);
        s.Load();
        DestructibleProp prop = kind switch { "chest" => new Chest(), "tree" => new Tree(), _ => new Box() };
        // Makes a new piece on each call, so a second payment could be held back only by the
        // prop's own flag, not by a piece already seen.
        Voxel3 Piece() => new Voxel3 { owner = prop };
        // A piece knocked off a prop still standing pays nothing and keeps the reward for later.
        s.Game.OnVoxelCollected(Piece());
        Assert.Equal(0, s.Game.voxelsCollected);
        Assert.False(prop.destructionRewarded);
        prop.isDestroyed = true;
        s.Game.OnVoxelCollected(Piece());
        s.Game.OnVoxelCollected(Piece());
        Assert.Equal(reward, s.Game.voxelsCollected);
        Assert.True(prop.destructionRewarded);
    }

    [Fact]
    public void ALastStopWithoutAFinalItemWarnsAndCompletesTheLevel()
    {
        var s = LevelBuilder.Play().Build();
        s.Stop(6);
        s.Load();
        s.Tap();
        // The final without a figure may be over within a frame, so the wait accepts whichever of
        // its states is seen first, and the two frames after it let the level finish.
        Assert.True(s.RunUntil(() => s.State is State.Final1 or State.Final2 or State.LevelCompleted, 600));
        // At once: there is nothing to pour nor to show.
        s.Frame(2);
        Assert.Equal(State.LevelCompleted, s.State);
        Assert.Contains("WARNING: Game.Final1 - the last checkpoint has no final item: Checkpoint1", s.Warnings);
        // Even with no figure the level goes through Final2 on its way to completion.
        Assert.Equal(State.Final2, s.Game.prevState);
    }

    [Fact]
    public void TheWalkToTheLastStopShowsTheCubesEarnedInEarlierLevels()
    {
        var prefs = new PreferencesStore();
        prefs.SetInt("finalItemIndex", 0);
        prefs.SetInt("finalItemProgress0", 30);
        var s = LevelBuilder.Play().WithPrefs(prefs).Build();
        s.Stop(4);
        var (items, _) = FinalItems(10, 100);
        var last = s.Stop(12, items);
        last.finalItems = items;
        s.Load();
        var figure = last.finalItem!;
        // The cubes are hidden after the load and turned on only when the walk to the last stop
        // begins. The empty first stop is there so that this walk can be told from the first one.
        Assert.False(figure.voxelsContainer!.ActiveSelf);
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.MovingToNextCheckpoint));
        Assert.True(figure.voxelsContainer.ActiveSelf);
        // 30 percent of ten cubes, bottom first.
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, false }, figure.voxels.Select(v => v.isVisible));
    }

    [Fact]
    public void AStopsEnemiesComeToLifeOnlyWhenTheHeroArrivesThere()
    {
        var s = LevelBuilder.Play().Build();
        var enemy = EnemyAt(s, out var eo);
        var later = EnemyAt(s, out var lo);
        s.Stop(4, eo);
        s.Stop(10, lo);
        var (items, _) = FinalItems(10, 100);
        s.Stop(16, items).finalItems = items;
        s.Load();
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.MovingToFirstCheckpoint));
        // Checked during the walk, when the stop's enemy is already loaded but must not be
        // animating yet.
        Assert.False(enemy.AnimationStarted);
        Assert.True(s.RunUntil(() => s.State == State.SolvingCheckpoint));
        Assert.True(enemy.AnimationStarted);
        Assert.False(later.AnimationStarted, "the next stop's enemies wait for the hero");
        enemy.isDead = true;
        // No piece is reported for this enemy, so the hero leaves only after the idle timeout; the
        // 300 frames, five seconds, leave room for it.
        Assert.True(s.RunUntil(() => s.State == State.MovingToNextCheckpoint, 300));
        Assert.True(s.RunUntil(() => s.State == State.SolvingCheckpoint));
        Assert.True(later.AnimationStarted);
    }

    [Fact]
    public void ALevelWithoutStopsWarnsOnceAndWaitsWithoutFailing()
    {
        var s = LevelBuilder.Play().Build();
        s.Load();
        s.Tap();
        // Two seconds in the same state: the warning must come once, not once a frame.
        s.Frame(120);
        Assert.Equal(State.MovingToFirstCheckpoint, s.State);
        Assert.Single(s.Warnings, w => w == "WARNING: Game.MovingToFirstCheckpoint - the level has no checkpoints: Game");
    }

    [Fact]
    public void AHeroWithoutAWorkingNavigationAgentIsPutAtEachStandPointWithAWarning()
    {
        var s = LevelBuilder.Play().Build();
        s.Stop(6);
        s.Stop(14);
        s.Load();
        // Switched off after the load and before the tap, so the first walk already finds no
        // usable agent.
        s.Agent.Enabled = false;
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.AfterCheckpointSolved, 30));
        // Compared exactly, as the hero is set on the stand point; a walk would end only close to
        // it.
        Assert.Equal(new Vector3(0, 0, 6), s.HeroObject.Transform.Position);
        Assert.Contains(s.Warnings, w => w.StartsWith("WARNING: Game.MovingToFirstCheckpoint - the hero has no navigation agent, placing it at the stand point: "));
    }

    [Fact]
    public void AnEnemyTooCloseFailsTheStopButAStopSolvedInTheSameCallCountsAsWon()
    {
        var s = LevelBuilder.Play().Build();
        var enemy = EnemyAt(s, out var eo, ahead: 5);
        s.Stop(4, eo);
        s.Stop(12);
        s.Load();
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.SolvingCheckpoint));
        // A few frames with the enemy 5 ahead show that the stop does not fail by itself, before
        // the enemy is brought nearer.
        s.Frame(3);
        Assert.Equal(State.SolvingCheckpoint, s.State);
        eo.Transform.Position = s.HeroObject.Transform.Position + new Vector3(0, 0, 1.9f);
        // The enemy is now both too close and dead, so a single frame has a reason to fail the
        // stop and a reason to win it. Winning must be looked at first.
        enemy.isDead = true;
        s.Frame();
        Assert.Equal(State.AfterCheckpointSolved, s.State);

        // The same setup with the enemy left alive: it proves that a distance of 1.9 does fail the
        // stop, without which the first half would show nothing.
        var f = LevelBuilder.Play().Build();
        var e2 = EnemyAt(f, out var eo2, ahead: 5);
        f.Stop(4, eo2);
        f.Stop(12);
        f.Load();
        f.Tap();
        Assert.True(f.RunUntil(() => f.State == State.SolvingCheckpoint));
        eo2.Transform.Position = f.HeroObject.Transform.Position + new Vector3(0, 0, 1.9f);
        f.Frame();
        Assert.Equal(State.LevelFailed, f.State);
        Assert.False(f.Game.shootingEnabled);
    }

    /// <summary>
    /// Off the mesh but near it, a stand point at x 5 is walked towards as far as the mesh allows,
    /// to about x 3. At x 25 there is no near point to walk to, so the hero is set at 25 itself.
    /// Both count as arrivals.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, "walking to the nearest point")]
    [InlineData(25f, 25f, "placing the hero there")]
    public void AStandPointOffTheMeshEndsTheWalkWithAWarning(float x, float endX, string warning)
    {
        var s = LevelBuilder.Play().Build();
        var cp = s.Stop(6);
        // The stop's first child is its stand point; moving it sideways leaves the stop itself at
        // z 6.
        cp.SceneObject.Transform.GetChild(0).LocalPosition = new Vector3(x, 0, 0);
        s.Stop(14);
        s.Load();
        s.Tap();
        Assert.True(s.RunUntil(() => s.State != State.MovingToFirstCheckpoint && s.State != State.Lobby, 600));
        Assert.Equal(State.AfterCheckpointSolved, s.State);
        Assert.Contains(s.Warnings, w => w.StartsWith("WARNING: Game.MovingToFirstCheckpoint - ") && w.Contains(warning));
        var p = s.HeroObject.Transform.Position;
        Assert.InRange(p.Z, 5.8f, 6.2f);
        Assert.InRange(p.X, endX - 0.2f, endX + 0.2f);
    }

    [Fact]
    public void AWalkThatNeverArrivesEndsAfterItsTimeLimitWithTheHeroAtTheStandPoint()
    {
        var s = LevelBuilder.Play().Build();
        s.Stop(6);
        s.Stop(14);
        s.Load();
        // Held in place: the path is there but the hero never moves along it.
        s.Agent.IsStopped = true;
        s.Tap();
        int frames = 0;
        while (s.State != State.AfterCheckpointSolved) { s.Frame(); Assert.True(++frames < 1200, "the walk never ended"); }
        // The limit is a fixed grace time plus three times what the straight walk of 6 takes at
        // the agent's speed, so a slower agent is given longer.
        float limit = Game.WalkGraceTime + 3f * 6f / s.Agent.Speed;
        // The walk may not be cut off before the limit, and has a tenth of a second after it to
        // end.
        Assert.InRange(frames * Dt, limit, limit + 0.1f);
        Assert.Contains(s.Warnings, w => w.StartsWith("WARNING: Game.MovingToFirstCheckpoint - the stand point was not reached, placing the hero there: (0.00, 0.00, 6.00)"));
        Assert.Equal(new Vector3(0, 0, 6), s.HeroObject.Transform.Position);
    }

    [Fact]
    public void TheHeroTurnsTowardsTheFightAtTwentyFiveDegreesASecondAndStopsWhenTheStopIsWon()
    {
        var s = LevelBuilder.Play().Build();
        // Far to the side, so the turn is still under way after one frame and its size shows the
        // speed alone.
        var enemy = EnemyAt(s, out var eo, x: 6, ahead: 3);
        s.Stop(4, eo);
        s.Stop(12);
        s.Load();
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.SolvingCheckpoint));
        var r0 = s.HeroObject.Transform.Rotation;
        s.Frame();
        var r1 = s.HeroObject.Transform.Rotation;
        Assert.InRange(Mathx.Angle(r0, r1), Game.FightTurnSpeed * Dt * 0.95f, Game.FightTurnSpeed * Dt * 1.05f);
        Assert.True(Mathx.Forward(r1).X > Mathx.Forward(r0).X, "turns towards the enemy on the right");
        enemy.isDead = true;
        // This frame sees the enemy dead and solves the stop. The rotation is read after it, so
        // only turning that goes on past the win would be caught.
        s.Frame();
        var r2 = s.HeroObject.Transform.Rotation;
        s.Frame();
        Assert.Equal(0f, Mathx.Angle(r2, s.HeroObject.Transform.Rotation), 3);
    }

    /// <summary>
    /// The first four cases put one target out of reach in different ways; the last leaves the
    /// chest in view and must hold the stop however long it takes.
    /// </summary>
    [Theory]
    [InlineData("sunk", "a chest fallen below the floor for 10 s counts as destroyed: Chest")]
    [InlineData("knocked", "a chest knocked far from its place for 10 s counts as destroyed: Chest")]
    [InlineData("hidden", "a chest out of every aim for 10 s counts as destroyed: Chest")]
    [InlineData("enemy sunk", "an enemy fallen below the floor for 10 s counts as dead: Enemy")]
    [InlineData("in view", null)]
    public void ATargetOutOfReachStopsHoldingTheStopAfterTenSecondsWithAWarning(string how, string? warning)
    {
        var s = LevelBuilder.Play().Build();
        var (co, chest) = ChestAt(0, 5);
        var enemy = EnemyAt(s, out var eo, x: 1, ahead: 6);
        // A wall that is no target stands between the hero and the chest.
        if (how == "hidden") s.Add(Obj("Wall", new BoxCollider { Size = new Vector3(4, 4, 0.2f) }));
        s.Stop(4, co, eo);
        s.Stop(12);
        s.Load();
        // The wall is added before the load but moved into place after it, by its world position:
        // between the hero at z 4 and the chest 5 further on.
        if (how == "hidden") s.Runtime.Find("/Wall")!.Transform.Position = new Vector3(0, 1, 6.5f);
        // The target that is not being examined is put down beforehand, so that only the other one
        // can hold the stop.
        if (how != "enemy sunk") enemy.isDead = true;
        else chest.isDestroyed = true;
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.SolvingCheckpoint));
        var body = co.GetComponent<Rigidbody>()!;
        // The targets are moved only once the hero has arrived, so the ten seconds are measured
        // from here.
        if (how == "sunk") co.Transform.Position += new Vector3(0, -3, 0);
        if (how == "knocked") co.Transform.Position += new Vector3(40, 0, 0);
        if (how == "enemy sunk") eo.Transform.Position += new Vector3(0, -3, 0);
        // 9.5 s must not be enough and 10.5 s must be, which places the limit between the two.
        s.Frame((int)(9.5f / Dt));
        Assert.Equal(State.SolvingCheckpoint, s.State);
        s.Frame((int)(1f / Dt));
        if (warning == null)
        {
            Assert.Equal(State.SolvingCheckpoint, s.State);
            Assert.False(chest.isDestroyed);
            Assert.DoesNotContain(s.Warnings, w => w.Contains("Checkpoint.WatchReach"));
            return;
        }
        Assert.NotEqual(State.SolvingCheckpoint, s.State);
        Assert.Single(s.Warnings, w => w == "WARNING: Checkpoint.WatchReach - " + warning);
        // The target given up on is marked as down itself, in the same field that a real hit would
        // have to set for the stop to be solved.
        Assert.True(chest.isDestroyed && enemy.isDead);
    }
}
