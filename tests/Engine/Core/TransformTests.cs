/*
 * Checks how transforms pass changes down a tree: world poses, version numbers, active state,
 * scene membership and sibling order. The first test is a random run against a plain model kept
 * beside the real tree: flags record what should have changed, and world positions are worked out
 * afresh from local values. The others are small fixed cases for turning, re-parenting, a zero
 * scale and world-space rotation. Several read world values before changing a parent, since a
 * stale stored value would show up only then.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

public class TransformTests
{
    /// <summary>
    /// A small tree moved, turned, scaled and re-parented at random, its versions and world positions read at
    /// random: each read version differs from the one read before exactly when the transform or one above it
    /// changed in between (a children version: when a direct child changed, came or went), and every world
    /// position is the one the local values give, however many changes went unread.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void VersionsAndWorldPosesFollowEveryChangeAboveThemWhetherReadOrNot(int seed)
    {
        NewRuntime();
        var random = new Random(seed);
        // Nodes 1 to 4 go under the one before, giving the chain 0-1-2-3-4, and 5 to 8 go under
        // node 1. A change to node 1 therefore reaches all but the root.
        var nodes = Enumerable.Range(0, 9).Select(i => new SceneObject("n" + i).Transform).ToArray();
        // 0 is the root of it all; the others start as a chain and a fan under it.
        for (int i = 1; i < nodes.Length; i++) nodes[i].SetParent(nodes[i < 5 ? i - 1 : 1], keepWorldPose: false);
        // Null means not read yet: the first read only sets the value to compare with. The two
        // flag arrays hold what has changed since a node's last read and are cleared by that read
        // alone, so several unread changes count as one.
        var lastVersion = new int?[nodes.Length];
        var lastChildren = new int?[nodes.Length];
        var moved = new bool[nodes.Length];
        var childrenMoved = new bool[nodes.Length];

        // Walks the children as they are at the time of the call, so after a re-parenting it marks
        // the subtree that moved along.
        void Changed(Transform t)
        {
            // It and all below it.
            moved[Array.IndexOf(nodes, t)] = true;
            foreach (var c in t.Children) Changed(c);
        }
        // Marks the direct parent and goes no higher, unlike Changed, which runs the whole way
        // down. The root has no parent, hence the null check.
        void ChildChanged(Transform? parent) { if (parent != null) childrenMoved[Array.IndexOf(nodes, parent)] = true; }

        // The model's world position, worked out from local values with nothing stored: at each
        // level up, scale, then turn, then shift. A point at x 3 under an unturned parent at x 1
        // with scale 2 comes to 1 + 2 * 3 = 7.
        Vector3 Expected(Transform t)
        {
            var p = t.LocalPosition;
            for (var up = t.Parent; up != null; up = up.Parent) p = up.LocalPosition + Vector3.Transform(up.LocalScale * p, up.LocalRotation);
            return p;
        }

        for (int step = 0; step < 3000; step++)
        {
            int i = random.Next(nodes.Length);
            var t = nodes[i];
            // Three of the six cases change the tree and three read it, so changes pile up unread
            // between reads.
            switch (random.Next(6))
            {
                case 0:
                    // Coordinates run from -3 to 3, so the position already held can be drawn
                    // again; the model counts that write as a change too.
                    t.LocalPosition = new Vector3(random.Next(-3, 4), random.Next(-3, 4), random.Next(-3, 4));
                    Changed(t); ChildChanged(t.Parent);
                    break;
                case 1:
                    t.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() * 6, 0);
                    // The same factor on all axes, 0.5, 1 or 1.5; zero is left to a test of its
                    // own.
                    t.LocalScale = new Vector3(0.5f + random.Next(3) * 0.5f);
                    Changed(t); ChildChanged(t.Parent);
                    break;
                case 2:
                    // Under another that is not inside it (the root stays the root).
                    if (i == 0) break;
                    var to = nodes[random.Next(nodes.Length)];
                    bool inside = false;
                    // The walk starts at the target itself, so a node put under itself counts as
                    // inside too. Such a move would close a loop, and the parent walks here would
                    // not end.
                    for (var up = to; up != null; up = up.Parent) inside |= up == t;
                    if (inside || to == t.Parent) break;
                    // The old parent must be marked before SetParent, while t.Parent still names
                    // it. Changed comes after, and applies even when the world pose is kept: a new
                    // parent counts as a change.
                    ChildChanged(t.Parent);
                    t.SetParent(to, keepWorldPose: random.Next(2) == 0);
                    Changed(t); ChildChanged(to);
                    break;
                case 3:
                {
                    int v = t.Version;
                    // Comparing the two truths for equality catches both faults: a change that
                    // left the version alone, and a version that moved with nothing changed.
                    if (lastVersion[i] is int before) Assert.True(moved[i] == (v != before), $"seed {seed} step {step}: n{i} moved {moved[i]}, version {before} then {v}");
                    lastVersion[i] = v; moved[i] = false;
                    break;
                }
                case 4:
                {
                    int v = t.ChildrenVersion;
                    // The same two-way check for direct children; a change to a grandchild alone
                    // must leave this number as it was.
                    if (lastChildren[i] is int before) Assert.True(childrenMoved[i] == (v != before), $"seed {seed} step {step}: n{i} children moved {childrenMoved[i]}, version {before} then {v}");
                    lastChildren[i] = v; childrenMoved[i] = false;
                    break;
                }
                default:
                    var e = Expected(t);
                    Assert.True(Vector3.Distance(e, t.Position) < 1e-3f, $"seed {seed} step {step}: n{i} at {t.Position}, expected {e}");
                    break;
            }
        }
    }

    [Fact]
    public void TurningATransformLocallyTurnsItInTheWorldAndCarriesItsChildrenRoundItEvenAfterTheyWereRead()
    {
        NewRuntime();
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 2);
        // Read, so that every world value is up to date before the turn.
        Assert.Equal(new Vector3(0, 0, 2), child.Position);
        Assert.Equal(Quaternion.Identity, child.Rotation);
        int version = child.Version;
        // A quarter turn about +y takes +z to +x, so the child at (0, 0, 2) must swing to (2, 0,
        // 0) though its own local values were not touched.
        parent.LocalRotation = Mathx.AngleAxis(90f, Vector3.UnitY);
        Assert.Equal(90f, Mathx.Angle(Quaternion.Identity, parent.Rotation), 2);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), child.Position) < 1e-4f, $"child at {child.Position}");
        Assert.Equal(90f, Mathx.Angle(Quaternion.Identity, child.Rotation), 2);
        Assert.NotEqual(version, child.Version);
        // Sets the angles and does not add to them: 180 degrees takes the child to z -2, where 90
        // + 180 would have left it at x -2.
        parent.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), child.Position) < 1e-4f, $"child at {child.Position}");
    }

    /// <summary>
    /// Counts its hooks, so a test can tell one switch from a repeated one, which the active state
    /// alone would not show.
    /// </summary>
    sealed class Switches : Component
    {
        public int Enables, Disables;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    [Fact]
    public void MovingAnObjectUnderAnInactiveParentSwitchesItOffAndMovingItOutSwitchesItOn()
    {
        var rt = NewRuntime();
        var switches = new Switches();
        var o = Obj("Mover", switches);
        var off = Obj("Off");
        off.SetActive(false);
        rt.Load("L", o, off);
        Assert.Equal((1, 0), (switches.Enables, switches.Disables));
        // The object's own active flag is left alone; the inactive parent alone turns it off, so
        // leaving that parent brings it back.
        o.Transform.SetParent(off.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal((1, 1), (switches.Enables, switches.Disables));
        o.Transform.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal((2, 1), (switches.Enables, switches.Disables));
        Assert.Contains(o, rt.ActiveScene.Roots);
    }

    [Fact]
    public void AnObjectMadeDuringPlayJoinsTheSceneOfTheParentItIsPutUnderAndKeepsItsPlaceAmongSiblings()
    {
        var rt = NewRuntime();
        var holder = Obj("Holder", Obj("First"), Obj("Second"));
        rt.Load("L", holder);
        // Made outside a load, it belongs to no scene until it gets a parent that does.
        var late = new SceneObject("Late");
        Assert.Null(late.Scene);
        late.Transform.SetParent(holder.Transform);
        Assert.Same(rt.ActiveScene, late.Scene);
        // Put again under the parent it has: nothing moves.
        var first = holder.Transform.GetChild(0);
        // Taking First out and adding it again at the end would give Second, Late, First; the
        // order below rules that out.
        first.SetParent(holder.Transform);
        Assert.Same(first, holder.Transform.GetChild(0));
        Assert.Equal(new[] { "First", "Second", "Late" }, holder.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void AChildKeepsAFiniteWorldPoseUnderAParentShrunkToNothing()
    {
        NewRuntime();
        // A piece grows from a scale of zero; whatever is put under it then must not turn into not-a-number.
        var piece = new SceneObject("piece").Transform;
        piece.LocalPosition = new Vector3(1, 2, 3);
        piece.LocalScale = Vector3.Zero;
        var face = new SceneObject("face").Transform;
        face.LocalPosition = new Vector3(1, 2.5f, 3);
        // Keeping the world pose means undoing the parent's scale, here a division by zero. The
        // sums below are finite only if no part is infinite or not-a-number.
        face.SetParent(piece, keepWorldPose: true);
        Assert.True(float.IsFinite(face.LocalPosition.X + face.LocalPosition.Y + face.LocalPosition.Z), $"local {face.LocalPosition}");
        Assert.True(float.IsFinite(face.LocalScale.X + face.LocalScale.Y + face.LocalScale.Z), $"scale {face.LocalScale}");
        // Back at full size the parent no longer multiplies the child's offset by zero, so the
        // world position is tested with the stored local values in play.
        piece.LocalScale = Vector3.One;
        Assert.True(float.IsFinite(face.Position.X + face.Position.Y + face.Position.Z), $"world {face.Position}");
    }

    [Fact]
    public void ATurnInWorldSpaceIsAboutTheWorldsAxisWhateverTheParentsTurn()
    {
        NewRuntime();
        var parent = new SceneObject("parent").Transform;
        parent.LocalRotation = Mathx.AngleAxis(90f, Vector3.UnitX);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        var before = child.Forward;
        // The parent's tilt carries its own y axis onto world z. A turn about that axis would
        // swing the child's forward from -y to +x, so an unchanged forward shows that the world's
        // axis was used.
        child.Rotate(Vector3.UnitY, 90f, worldSpace: true);
        // Turning about the world's up leaves a direction along it where it was; the child faced straight down.
        Assert.True(Vector3.Distance(before, child.Forward) < 1e-4f, $"{before} then {child.Forward}");
        // About world z the downward direction does move: a quarter turn takes -y to +x.
        child.Rotate(Vector3.UnitZ, 90f, worldSpace: true);
        Assert.True(Vector3.Distance(Vector3.Transform(before, Mathx.AngleAxis(90f, Vector3.UnitZ)), child.Forward) < 1e-4f, $"facing {child.Forward}");
    }
}
