/*
 * Checks what a copied object tree shares with its sample and what it gets anew. One component
 * holds a field of each kind the copy has to treat differently, and the same checks run against
 * the runtime's normal cloning and the reflection-based one. References to objects inside the
 * sample must move to their counterparts in the copy, while those to outside objects stay.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

public class ClonerTests
{
    /// <summary>
    /// Neither a component nor a scene object, so the copy must keep the reference to the same
    /// instance.
    /// </summary>
    public sealed class Shared { public int value; }

    sealed class Wired : Component
    {
        public float speed;
        public Vector3[] path = Array.Empty<Vector3>();
        public SceneObject? inside;
        public Transform? outside;
        public Wired? self;
        public Component? anyInside;
        public Component[] mixed = Array.Empty<Component>();
        public List<Transform> points = new();
        public List<int> numbers = new();
        /// <summary>
        /// Declared as plain object, so redirecting has to go by the value held, not by the field's
        /// type.
        /// </summary>
        public object? boxedRef;
        public Shared? shared;
        /// <summary>
        /// A private field that must still be copied. The test sets it to 7 through SetHidden and
        /// reads it back from the copy.
        /// </summary>
        [Configured] float hidden;
        public float Hidden { get => hidden; }
        public void SetHidden(float v) => hidden = v;
        /// <summary>
        /// An auto-property, whose value lives in a generated field that the copy must also carry
        /// over.
        /// </summary>
        public float Power { get; set; }
    }

    // Reflected: the field copy a natively compiled build makes, which cannot compile code.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloneRedirectsReferencesIntoTheCopyAndCopiesCollections(bool reflected)
    {
        var rt = NewRuntime();
        var outside = Obj("Outside");
        var child = Obj("Child");
        var w = new Wired { speed = 2, path = new[] { Vector3.One }, shared = new Shared { value = 3 }, Power = 5 };
        w.SetHidden(7);
        var sample = Obj("Sample", w, child);
        rt.Load("S", sample, outside);
        // The references are set after loading and before cloning, so the copy has to read the
        // current values.
        w.inside = child;
        w.outside = outside.Transform;
        w.self = w;
        w.anyInside = w;
        w.mixed = new Component[] { w };
        w.points = new List<Transform> { child.Transform, outside.Transform };
        w.numbers = new List<int> { 1, 2 };
        w.boxedRef = child;

        var copy = reflected ? Cloner.CloneTree(sample, reflected) : rt.Instantiate(sample);
        var c = copy.GetComponent<Wired>()!;
        var copiedChild = copy.FindChild("Child")!;
        Assert.NotSame(w, c);
        Assert.Equal(2f, c.speed);
        Assert.Equal((7f, 5f), (c.Hidden, c.Power));
        Assert.Equal(w.path, c.path);
        // Equal contents in a different array: changing the copy's path must not change the
        // sample's.
        Assert.NotSame(w.path, c.path);
        Assert.Same(copiedChild, c.inside);
        Assert.Same(outside.Transform, c.outside);
        Assert.Same(c, c.self);
        Assert.Same(c, c.anyInside);
        Assert.Same(c, Assert.Single(c.mixed));
        // One list with both kinds of reference: the inside one is redirected, the outside one
        // kept, and the order stays.
        Assert.Equal(new[] { copiedChild.Transform, outside.Transform }, c.points);
        Assert.NotSame(w.numbers, c.numbers);
        Assert.Equal(w.numbers, c.numbers);
        Assert.Same(copiedChild, c.boxedRef);
        Assert.Same(w.shared, c.shared); // plain objects are shared, as before
    }
}
