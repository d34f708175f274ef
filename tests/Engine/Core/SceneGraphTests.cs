/*
 * Covers the tree of scene objects: lookup by path, reparenting, component searches, cloning and
 * activation. Most tests build a small tree with Obj, load it and compare object identities or
 * world positions. Marker is the shared test component: it holds references for the cloning test,
 * a value to recognise it by, and a count of its creation hook calls.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

public class SceneGraphTests
{
    sealed class Marker : Component
    {
        public SceneObject? target;
        public Transform? targetTransform;
        public Marker? peer;
        public Marker[] peers = Array.Empty<Marker>();
        public List<SceneObject> list = new();
        public int value;
        /// <summary>
        /// Left out of cloning by the attribute. If it were copied, the clone of a live sample
        /// would start at 1 and reach 2 in its own creation hook.
        /// </summary>
        [NotConfigured] public int created;
        protected internal override void OnCreate() => created++;
    }

    /// <summary>
    /// Allows a small distance, since rotations and scales leave rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void FindByPathWalksRootsThenChildrenByName()
    {
        var rt = NewRuntime();
        var b = Obj("B");
        // There are two objects named B, one under A and one at the root, so a search by name
        // alone would not tell them apart.
        rt.Load("S", Obj("A", Obj("X"), b), Obj("B"));
        Assert.Same(b, rt.Find("/A/B"));
        Assert.Equal("B", rt.Find("/B")!.Name);
        Assert.Null(rt.Find("/A/Missing"));
        // Without the leading slash the path does not match, even though a root named A exists.
        Assert.Null(rt.Find("A"));
        Assert.Null(rt.Find("/Nope"));
        Assert.Equal("/A/B", b.Path);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOneAsAsked()
    {
        var rt = NewRuntime();
        var parent = Obj("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // The parent is moved, turned and scaled at once, so leaving any of the three out of the
        // conversion shows up in the results.
        parent.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = Obj("A"); a.Transform.LocalPosition = new Vector3(0, 0, 1);
        var b = Obj("B"); b.Transform.LocalPosition = new Vector3(0, 0, 1);
        rt.Load("S", parent, a, b);

        a.Transform.SetParent(parent.Transform, keepWorldPose: true);
        AssertNear(new Vector3(0, 0, 1), a.Transform.Position);
        // The world scale stays 1 under a parent of scale 2, so the local scale must have become
        // 0.5.
        AssertNear(new Vector3(1, 1, 1), a.Transform.LossyScale);

        b.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // local (0,0,1) scaled by 2 and turned 90 degrees about up lands on +x.
        AssertNear(new Vector3(12, 0, 0), b.Transform.Position);

        // Moving the parent carries b along: its offset of (2, 0, 0) is unchanged, which gives (2,
        // 5, 0).
        parent.Transform.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(2, 5, 0), b.Transform.Position);
        Assert.Same(parent, rt.Find("/P")!);
        // b is now found under /P only, so the old root path must fail.
        Assert.Null(rt.Find("/B"));
    }

    [Fact]
    public void ComponentLookupsRespectActiveFlagsAndAncestry()
    {
        var rt = NewRuntime();
        var inner = new Marker { value = 2 };
        var hidden = new Marker { value = 3 };
        var root = new Marker { value = 1 };
        var leaf = Obj("Leaf");
        rt.Load("S", Obj("R", root, Obj("C", Obj("I", inner, leaf)), Obj("H", hidden, false)));
        var r = rt.Find("/R")!;
        Assert.Equal(new[] { 1, 2 }, r.GetComponentsInChildren<Marker>().Select(m => m.value));
        Assert.Equal(new[] { 1, 2, 3 }, r.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.value));
        // Leaf has no Marker of its own, so the nearest one above it, on I, is returned.
        Assert.Same(inner, leaf.GetComponentInParent<Marker>());
        Assert.Same(root, inner.SceneObject.GetComponentInAncestors<Marker>());
        // GetComponent looks at the object alone: C has a Marker above and below it and still
        // returns null.
        Assert.Null(rt.Find("/R/C")!.GetComponent<Marker>());
        Assert.Equal(0, hidden.created);
    }

    [Fact]
    public void CloneRedirectsReferencesInsideTheCopyAndKeepsOutsideOnes()
    {
        var rt = NewRuntime();
        var outside = Obj("Outside");
        var child = Obj("Child");
        var childMarker = new Marker { value = 7 };
        child.AddComponent(childMarker);
        var rootMarker = new Marker { value = 5 };
        var sample = Obj("Sample", rootMarker, child);
        // The fields are wired after the tree is built, so that they can point both inside and
        // outside the sample.
        rootMarker.target = child;
        rootMarker.targetTransform = child.Transform;
        rootMarker.peer = childMarker;
        rootMarker.peers = new[] { childMarker, rootMarker };
        rootMarker.list = new List<SceneObject> { outside, child };
        childMarker.target = outside;
        rt.Load("S", sample, outside);

        var copy = rt.Instantiate(sample);
        var cm = copy.GetComponent<Marker>()!;
        var copyChild = copy.FindChild("Child")!;
        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, cm.target);
        Assert.Same(copyChild.Transform, cm.targetTransform);
        Assert.Same(copyChild.GetComponent<Marker>(), cm.peer);
        // The redirected elements keep their order. The second one is the copied root component
        // itself.
        Assert.Equal(new object[] { copyChild.GetComponent<Marker>()!, cm }, cm.peers);
        Assert.NotSame(rootMarker.peers, cm.peers);
        // Inside and outside references mixed in one list are decided element by element.
        Assert.Same(outside, cm.list[0]);
        Assert.Same(copyChild, cm.list[1]);
        Assert.Same(outside, copyChild.GetComponent<Marker>()!.target);
        Assert.Equal(5, cm.value);
        // The clone's own creation hook has run once, and the sample's earlier count was not
        // carried over.
        Assert.Equal(1, cm.created);
        // The sample is untouched.
        Assert.Same(child, rootMarker.target);
    }

    /// <summary>
    /// A clone takes over the sample's inactive flag, which delays its creation hook until it is
    /// first shown.
    /// </summary>
    [Fact]
    public void CloneOfAnInactiveSampleStartsInactiveAndIsCreatedWhenShown()
    {
        var rt = NewRuntime();
        var marker = new Marker();
        var container = Obj("Pool");
        var sample = Obj("Sample", marker, false);
        sample.Transform.LocalPosition = new Vector3(1, 2, 3);
        container.Transform.LocalPosition = new Vector3(10, 0, 0);
        rt.Load("S", sample, container);

        var copy = rt.Instantiate(sample, container.Transform);
        Assert.False(copy.ActiveSelf);
        Assert.Same(container.Transform, copy.Transform.Parent);
        // The container stands at (10, 0, 0), yet the copy is at (1, 2, 3) and not (11, 2, 3):
        // passing a parent keeps the sample's world position.
        AssertNear(new Vector3(1, 2, 3), copy.Transform.Position);
        var cm = copy.GetComponent<Marker>()!;
        Assert.Equal(0, cm.created);
        copy.SetActive(true);
        Assert.Equal(1, cm.created);
        copy.SetActive(false);
        copy.SetActive(true);
        // Hiding and showing again does not repeat the creation hook.
        Assert.Equal(1, cm.created);
    }

    /// <summary>
    /// Both children have a parent that starts inactive, but B is also switched off itself.
    /// </summary>
    [Fact]
    public void ActivatingAParentCreatesOnlyChildrenThatAreActiveThemselves()
    {
        var rt = NewRuntime();
        var a = new Marker(); var b = new Marker();
        var parent = Obj("P", Obj("A", a), Obj("B", b, false), false);
        rt.Load("S", parent);
        Assert.False(a.SceneObject.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(1, a.created);
        // B's own flag is still off, so turning on the parent must not create it.
        Assert.Equal(0, b.created);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.False(b.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// CreateObject without a parent must give an object that is active at once and can be found by
    /// a root path.
    /// </summary>
    [Fact]
    public void CreatedEmptyObjectSitsAtTheRoot()
    {
        var rt = NewRuntime();
        rt.Load("S", Obj("A"));
        var d = rt.CreateObject("Detached Voxels");
        Assert.Same(d, rt.Find("/Detached Voxels"));
        Assert.True(d.ActiveInHierarchy);
    }
}
