/*
 * Checks how a checkpoint collects the targets below it, tells whether it is solved or an enemy is
 * too close, and works out where the hero stands and looks and which final figure is shown. The
 * helpers build enemies, chests and a last checkpoint; a test loads them into a stage whose
 * argument is the hero's position, runs a frame and then queries the checkpoint. Layout problems
 * are checked along two paths: FindProblems returns the bare message without a stage, and loading
 * logs the same message behind "WARNING: ".
 */
using System.Numerics;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Encounters;

public class CheckpointTests
{
    /// <summary>An enemy whose animated model stands one unit above its own object.</summary>
    static (SceneObject Obj, Enemy Enemy) NewEnemy(string name, float x, float z)
    {
        var model = Obj("Model", new Animator());
        // The offset keeps the two positions of an enemy apart: the look target is worked out from
        // the model, while the closeness check goes by the enemy's own object.
        model.Transform.LocalPosition = new Vector3(0, 1, 0);
        var e = new Enemy();
        var o = At(Obj(name, e, model), x, 0, z);
        e.animator = model.GetComponent<Animator>();
        return (o, e);
    }

    static (SceneObject Obj, Chest Chest) NewChest(string name, float x, float z)
    {
        var c = new Chest();
        return (At(Obj(name, c), x, 0, z), c);
    }

    static SceneObject NewHostage(float x, float z) => At(Obj("Hostage", new Hostage()), x, 0, z);

    /// <summary>
    /// The inner checkpoint sits inside the first group of the outer one, so its enemy, chest and
    /// stand point come early in the hierarchy and would be picked up by the outer stop if the
    /// nearest checkpoint did not own them.
    /// </summary>
    [Fact]
    public void TargetsBelongToTheirNearestCheckpointInHierarchyOrderAndOnlyActiveOnesCount()
    {
        var (e1, enemy1) = NewEnemy("E1", 0, 5);
        var (e2, enemy2) = NewEnemy("E2", 1, 5);
        var (e3, enemy3) = NewEnemy("E3", 2, 5);
        var (hidden, _) = NewEnemy("Hidden", 3, 5);
        // Switched off before the load, so it must be missing from the outer list although it is a
        // direct child.
        hidden.SetActive(false);
        var (c1, chest1) = NewChest("C1", 0, 6);
        var innerCp = new Checkpoint();
        var (ie, innerEnemy) = NewEnemy("Inner", 9, 9);
        var (ic, innerChest) = NewChest("InnerChest", 9, 8);
        var inner = Obj("Inner", innerCp, At(Obj("InnerStand", new StandPoint()), 9, 0, 0), Obj("Group", ie, ic));
        var door1 = new GlassDoor();
        var doors = new GlassDoors();
        var box = new Box();
        var tree = new Tree();
        var outer = new Checkpoint();
        // Walked depth first this gives E1, the deeper E2, then E3. Two active stand points belong
        // to the outer stop, and the first one, at (4, 0, -1), is the one that counts.
        var root = Obj("Outer", outer,
            Obj("Group", e1, Obj("Deeper", e2), c1, inner),
            At(Obj("Stand", new StandPoint()), 4, 0, -1),
            At(Obj("Late stand", new StandPoint()), 7, 0, 7),
            e3, hidden,
            Obj("Door", door1), Obj("Doors", doors), Obj("Box", box), Obj("Tree", tree));
        var stage = LevelBuilder.Stage(Vector3.Zero).Load(root);
        stage.Frames(1);

        Assert.Equal(new[] { enemy1, enemy2, enemy3 }, outer.enemies);
        Assert.Equal(new[] { chest1 }, outer.chests);
        Assert.Equal(new[] { box }, outer.boxes);
        Assert.Equal(new[] { tree }, outer.trees);
        // Mind the names: doors1 holds the GlassDoors components and doors2 the single GlassDoor
        // ones.
        Assert.Equal(new[] { doors }, outer.doors1);
        Assert.Equal(new[] { door1 }, outer.doors2);
        Assert.Empty(outer.barrels);
        Assert.Equal(new Vector3(4, 0, -1), outer.standPosition);
        Assert.Equal(new[] { innerEnemy }, innerCp.enemies);
        Assert.Equal(new[] { innerChest }, innerCp.chests);
        Assert.Equal(new Vector3(9, 0, 0), innerCp.standPosition);
        Assert.Empty(stage.Warnings);
    }

    /// <summary>
    /// Boxes, trees, barrels and a hostage do not hold a stop back, so one without enemies or
    /// chests is solved from the start.
    /// </summary>
    [Fact]
    public void TheStopIsSolvedWhenEveryEnemyIsDeadAndEveryChestDestroyed()
    {
        var (e1, enemy) = NewEnemy("E", 0, 5);
        var (c1, chest) = NewChest("C", 0, 6);
        var cp = new Checkpoint();
        var empty = new Checkpoint();
        var stage = LevelBuilder.Stage(Vector3.Zero).Load(
            Obj("Cp", cp, Obj("Stand", new StandPoint()), e1, c1),
            Obj("Empty", empty, Obj("Stand", new StandPoint()), Obj("Box", new Box()), Obj("Tree", new Tree()), Obj("Barrel", new Barrel()), NewHostage(0, 3)));
        stage.Frames(1);
        Assert.True(empty.CheckIsSolved());
        Assert.False(cp.CheckIsSolved());
        enemy.isDead = true;
        Assert.False(cp.CheckIsSolved());
        chest.isDestroyed = true;
        Assert.True(cp.CheckIsSolved());
        // Reviving the enemy makes the stop unsolved again, so the answer follows the current
        // flags and is not remembered once true.
        enemy.isDead = false;
        Assert.False(cp.CheckIsSolved());
    }

    /// <summary>
    /// The limit itself is excluded: 1.9 is too close and exactly 2 is not. A dead enemy counts
    /// like a living one.
    /// </summary>
    [Theory]
    [InlineData(1.9f, false, true)]
    [InlineData(1.9f, true, true)]
    [InlineData(2f, false, false)]
    [InlineData(2.5f, false, false)]
    public void AnEnemyCloserThanTwoUnitsToTheHeroIsTooCloseDeadOrAlive(float distance, bool dead, bool tooClose)
    {
        var (e, enemy) = NewEnemy("E", 0, 10);
        var cp = new Checkpoint();
        // The enemy is at z = 10, so the hero is placed at 10 - distance. At 1.9 the raised model
        // would be √(1.9² + 1), about 2.15 away, and measuring to it would give the wrong answer.
        var stage = LevelBuilder.Stage(new Vector3(0, 0, 10 - distance)).Load(Obj("Cp", cp, Obj("Stand", new StandPoint()), e));
        stage.Frames(1);
        enemy.isDead = dead;
        // Its model, one unit up, is not what counts.
        Assert.Equal(tooClose, cp.CheckEnemyIsTooClose());
    }

    /// <summary>
    /// An enemy weighs 25 divided by its squared distance from the hero, and a chest always weighs
    /// 1. The target is the weighted mean of their positions; the dead and the destroyed drop out.
    /// </summary>
    [Fact]
    public void TheLookTargetWeighsLivingEnemiesByTheirDistanceAndCountsChestsAndTheHostageOnce()
    {
        // Nothing to look at: the zero vector.
        var cp = new Checkpoint();
        var (e, enemy) = NewEnemy("E", 0, 5);      // model at (0, 1, 5), 5 units from the hero
        var (c, chest) = NewChest("C", 4, 0);
        var stage = LevelBuilder.Stage(new Vector3(0, 1, 0)).Load(Obj("Cp", cp, Obj("Stand", new StandPoint()), e, c));
        stage.Frames(1);
        enemy.isDead = true;
        chest.isDestroyed = true;
        Assert.Equal(Vector3.Zero, cp.GetLookTarget());

        // One living enemy 5 units from the hero and one chest: their midpoint.
        enemy.isDead = false;
        chest.isDestroyed = false;
        // At 5 units the weight is 25 / 25 = 1, equal to the chest's, so (0, 1, 5) and (4, 0, 0)
        // average to (2, 0.5, 2.5).
        AssertNear(new Vector3(2, 0.5f, 2.5f), cp.GetLookTarget());

        // At 2.5 units it weighs 4.
        stage.Hero.Transform.Position = new Vector3(0, 1, 2.5f);
        // Here the weight is 25 / 6.25 = 4, so with the chest's 1 the sum is divided by 5.
        AssertNear((new Vector3(0, 1, 5) * 4 + new Vector3(4, 0, 0)) / 5f, cp.GetLookTarget());
        Assert.Empty(stage.Warnings);
    }

    [Fact]
    public void WithAHostageEnemiesAreWeighedFromItAndTurnToFaceIt()
    {
        var (e, enemy) = NewEnemy("E", 10, 10);
        // Turned away on purpose, so that facing the hostage afterwards must be the stage's doing.
        e.Transform.LocalRotation = Mathx.Euler(0, 45, 0);
        var cp = new Checkpoint();
        var stage = LevelBuilder.Stage(new Vector3(0, 0, -30)).Load(
            Obj("Cp", cp, Obj("Stand", new StandPoint()), e, NewHostage(10, 6)));
        // Alone, the hostage is the look target.
        enemy.isDead = true;
        stage.Frames(1);
        Assert.Equal(new Vector3(10, 0, 6), cp.GetLookTarget());
        // The hostage is straight towards -z from the enemy, at z = 6 against z = 10. The enemy
        // turns even though it is marked dead.
        AssertNear(new Vector3(0, 0, -1), e.Transform.Forward);
        Assert.Equal(0f, e.Transform.Position.Y);

        // The model is √(16 + 1) from the hostage: weight 25 / 17; the hero's distance plays no part.
        enemy.isDead = false;
        float w = 25f / 17f;
        // The hostage itself weighs 1. This puts the look at about z = 8.4; weighed from the hero,
        // over 40 units away, the enemy would hardly count and z would stay near 6.1.
        AssertNear((new Vector3(10, 1, 10) * w + new Vector3(10, 0, 6)) / (w + 1f), cp.GetLookTarget());
    }

    /// <summary>
    /// The hero is placed exactly on the enemy's model, so the distance is zero and the usual
    /// weight would be a division by zero. The look has to be the enemy's own position, with the
    /// chest left out.
    /// </summary>
    [Fact]
    public void AnEnemyOnTheReferencePointTakesTheLookWithOneWarningAndTheValidatorSeesIt()
    {
        var (e, enemy) = NewEnemy("Sitter", 0, 5);
        var cp = new Checkpoint();
        var (c, _) = NewChest("C", 4, 0);
        var stage = LevelBuilder.Stage(new Vector3(0, 1, 5)).Load(Obj("Cp", cp, Obj("Stand", new StandPoint()), e, c));
        stage.Frames(1);
        // Asked three times, because the warning must be logged once and not with each call.
        for (int i = 0; i < 3; i++)
        {
            var look = cp.GetLookTarget();
            Assert.True(float.IsFinite(look.X) && float.IsFinite(look.Y) && float.IsFinite(look.Z));
            AssertNear(new Vector3(0, 1, 5), look);
        }
        var warning = Assert.Single(stage.Warnings);
        Assert.Equal("WARNING: Checkpoint.GetLookTarget - an enemy stands on the look's reference point; it takes the hero's look: Sitter", warning);

        // Laid out on the hostage it is a problem of the level itself.
        var (e2, _) = NewEnemy("OnHostage", 3, 3);
        // Without this the model would hang one unit above the hostage and there would be no
        // problem to find.
        e2.FindChild("Model")!.Transform.LocalPosition = Vector3.Zero;
        var cp2 = new Checkpoint();
        Obj("Cp2", cp2, Obj("Stand", new StandPoint()), e2, NewHostage(3, 3));
        Assert.Equal(new[] { "Checkpoint.Create - an enemy stands on the look's reference point; it takes the hero's look: OnHostage" },
            Checkpoint.FindProblems(cp2, 0));
    }

    /// <summary>
    /// A stand point that is switched off counts as none, so the hero falls back to the
    /// checkpoint's own position, (3, 0, 8).
    /// </summary>
    [Fact]
    public void WithoutAnActiveStandPointTheHeroStandsAtTheCheckpointAndTheLogSaysSo()
    {
        var cp = new Checkpoint();
        var root = At(Obj("Bare", cp, Obj("Off", new StandPoint(), false)), 3, 0, 8);
        Assert.Equal(new[] { "Checkpoint.Create - no active stand point; the hero stands at the checkpoint itself: Bare" }, Checkpoint.FindProblems(cp, 0));
        var stage = LevelBuilder.Stage(Vector3.Zero).Load(root);
        stage.Frames(1);
        Assert.Equal(new Vector3(3, 0, 8), cp.standPosition);
        Assert.Equal("WARNING: Checkpoint.Create - no active stand point; the hero stands at the checkpoint itself: Bare", Assert.Single(stage.Warnings));
    }

    /// <summary>
    /// Builds a last checkpoint with the given number of figures, all active at first. The root is
    /// not returned; tests reach it as the parent of the items object. Zero children gives an items
    /// object that exists but is empty.
    /// </summary>
    static (Checkpoint Cp, SceneObject Items, SceneObject Camera, FinalItem[] Figures) FinalCheckpoint(int children)
    {
        var figures = Enumerable.Range(0, children).Select(_ => new FinalItem()).ToArray();
        var items = Obj("FinalItems", figures.Select((f, i) => (object)Obj("Figure" + i, f)).ToArray());
        var camera = Obj("FinalCamera", new Camera());
        var cp = new Checkpoint { finalItems = items, finalCamera = camera };
        Obj("Last", cp, Obj("Stand", new StandPoint()), items, camera);
        return (cp, items, camera, figures);
    }

    /// <summary>
    /// With five figures a stored 7 becomes 7 - 5 = 2 and -1 becomes 4, while a missing entry means
    /// figure 0. None of these may log a warning, as the index is already in range when the
    /// checkpoint reads it.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(7, 2)] // a damaged store's index is wrapped by the controller's creation, before the stops read it
    [InlineData(-1, 4)]
    public void TheStoredIndexPicksTheOneActiveFigureAndTheFinalCameraStartsOff(int? stored, int shown)
    {
        var prefs = new PreferencesStore();
        if (stored != null) prefs.SetInt("finalItemIndex", stored.Value);
        var (cp, items, camera, figures) = FinalCheckpoint(5);
        var stage = LevelBuilder.Stage(Vector3.Zero).WithPrefs(prefs).Load(items.Transform.Parent!.SceneObject);
        stage.Frames(1);
        Assert.False(camera.ActiveSelf);
        for (int i = 0; i < 5; i++) Assert.Equal(i == shown, items.Transform.GetChild(i).SceneObject.ActiveSelf);
        Assert.Same(figures[shown], cp.finalItem);
        Assert.Empty(stage.Warnings);
    }

    /// <summary>
    /// A stored 4 reaches the checkpoint unchanged, as the message shows, but there are too few
    /// figures for it. The checkpoint takes the remainder by the number of children: 4 % 3 = 1 and
    /// 4 % 4 = 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1)]
    [InlineData(4, 4, 0)]
    public void AnIndexWithoutAFigureWrapsRoundTheFiguresThereAreWithAWarning(int children, int stored, int shown)
    {
        var prefs = new PreferencesStore();
        prefs.SetInt("finalItemIndex", stored);
        var (cp, items, _, figures) = FinalCheckpoint(children);
        var expected = $"Checkpoint.Create - finalItems has {children} children, none for the stored final item index {stored}; showing child {shown}: Last";
        Assert.Equal(new[] { expected }, Checkpoint.FindProblems(cp, stored));
        var stage = LevelBuilder.Stage(Vector3.Zero).WithPrefs(prefs).Load(items.Transform.Parent!.SceneObject);
        stage.Frames(1);
        Assert.Same(figures[shown], cp.finalItem);
        Assert.Equal(1, items.Transform.Children.Count(t => t.SceneObject.ActiveSelf));
        Assert.Equal("WARNING: " + expected, Assert.Single(stage.Warnings));
    }

    /// <summary>
    /// With no children there is nothing to wrap the index round, so the final item stays null and
    /// the log gets one warning.
    /// </summary>
    [Fact]
    public void AFinalItemsObjectWithoutFiguresLeavesNoFinalItem()
    {
        var (cp, items, _, _) = FinalCheckpoint(0);
        var stage = LevelBuilder.Stage(Vector3.Zero).Load(items.Transform.Parent!.SceneObject);
        stage.Frames(1);
        Assert.Null(cp.finalItem);
        Assert.Equal("WARNING: Checkpoint.Create - finalItems has no children; the level has no final item: Last", Assert.Single(stage.Warnings));
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since weighted means carry rounding errors.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");
}
