/*
 * Fixes the order in which the runtime calls component hooks and when each kind is skipped. Probe
 * writes its hooks to a list, usually one shared by several probes, so that a single list shows
 * the order across objects. A test loads a scene, clears the list where earlier hooks do not
 * matter, steps frames and compares the whole list. Because whole lists are compared, an extra
 * call fails a test just as a missing or misplaced one does.
 */
using Cubeburst.Engine.Core;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

public class HookOrderTests
{
    sealed class Probe : Component
    {
        public string id = "";
        /// <summary>
        /// Replaced by a common list in most tests. Left alone, the probe records only itself.
        /// </summary>
        public List<string> journal = new();
        /// <summary>
        /// Called after the hook is noted, so an action that deactivates or rests something cannot
        /// hide the entry that triggered it.
        /// </summary>
        public Action<Probe, string>? onHook;
        /// <summary>
        /// Counted apart from the journal, which keeps enable and disable calls out of the expected
        /// order lists.
        /// </summary>
        public int enables, disables;
        public void Rest(bool value) => Resting = value;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
        void Note(string hook) { journal.Add(id + "." + hook); onHook?.Invoke(this, hook); }
        protected internal override void OnCreate() => Note("create");
        protected internal override void OnStart() => Note("start");
        protected internal override void OnUpdate() => Note("update");
        protected internal override void OnLateUpdate() => Note("late");
    }

    [Fact]
    public void SceneLoadCreatesDepthFirstThenStartsThenTicksInCreationOrder()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        Probe P(string id) => new Probe { id = id, journal = log };
        rt.Load("S",
            Obj("A", P("a1"), Obj("A1", P("a11")), P("a2")),
            Obj("B", P("b")));
        // An object's own components come before its children's: a2 precedes a11 although it is
        // passed after A1.
        Assert.Equal(new[] { "a1.create", "a2.create", "a11.create", "b.create" }, log);
        log.Clear();
        rt.Step(1f / 60f);
        // The frame runs in passes: all starts, then all updates, then all late updates, each in
        // creation order.
        Assert.Equal(new[] { "a1.start", "a2.start", "a11.start", "b.start",
            "a1.update", "a2.update", "a11.update", "b.update",
            "a1.late", "a2.late", "a11.late", "b.late" }, log);
    }

    /// <summary>
    /// Follows an object loaded inactive through its activation and the frame after it.
    /// </summary>
    [Fact]
    public void InactiveObjectIsCreatedInsideTheActivatingCallAndStartsNextFrame()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var hidden = Obj("H", new Probe { id = "h", journal = log }, false);
        rt.Load("S", hidden);
        Assert.Empty(log);
        rt.Step(0.016f);
        Assert.Empty(log);
        hidden.SetActive(true);
        // The entry is there as soon as SetActive returns, without a frame in between. The start
        // hook still waits for the next step.
        Assert.Equal(new[] { "h.create" }, log);
        rt.Step(0.016f);
        Assert.Equal(new[] { "h.create", "h.start", "h.update", "h.late" }, log);
    }

    [Fact]
    public void ComponentDeactivatedDuringTheFrameGetsNoFurtherTicks()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var victim = Obj("V", new Probe { id = "v", journal = log });
        // K is loaded before V, so its update runs first and turns V off before V's turn comes.
        var killer = new Probe { id = "k", journal = log, onHook = (p, h) => { if (h == "update") victim.SetActive(false); } };
        rt.Load("S", Obj("K", killer), victim);
        log.Clear();
        rt.Step(0.016f);
        // V still has its start, since the start pass was over before any update ran. It then gets
        // neither tick.
        Assert.Equal(new[] { "k.start", "v.start", "k.update", "k.late" }, log);
    }

    [Fact]
    public void ReservedComponentIsNotOnTheObjectUntilAddedAndGetsItsHooksThen()
    {
        var rt = NewRuntime();
        var o = Obj("O");
        rt.Load("S", o);
        // Reserving must have no visible effect: the lookup after the next frame still finds
        // nothing.
        o.Reserve<Probe>();
        rt.Step(0.016f);
        Assert.Null(o.GetComponent<Probe>());

        var p = o.AddComponent<Probe>();
        Assert.Same(p, o.GetComponent<Probe>());
        // AddComponent runs the creation hook at once, because the object is already live in the
        // scene.
        Assert.Equal(new[] { ".create" }, p.journal);
        rt.Step(0.016f);
        Assert.Equal(new[] { ".create", ".start", ".update", ".late" }, p.journal);
        // The reserve is used once: the next one is a new component.
        Assert.NotSame(p, o.AddComponent<Probe>());
    }

    /// <summary>
    /// Resting stops the ticks only. The component stays enabled and keeps its place in the order.
    /// </summary>
    [Fact]
    public void ARestingComponentSkipsItsTicksWithoutHooksAndWakesInItsPlace()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var a = new Probe { id = "a", journal = log };
        var b = new Probe { id = "b", journal = log };
        // Put to rest by its own creation hook: it still gets its first-frame hook.
        var c = new Probe { id = "c", journal = log, onHook = (p, h) => { if (h == "create") p.Rest(true); } };
        rt.Load("S", Obj("A", a), Obj("B", b), Obj("C", c));
        log.Clear();
        rt.Step(0.016f);
        // The start of c is present but both its ticks are missing, as it went to rest during
        // creation.
        Assert.Equal(new[] { "a.start", "b.start", "c.start", "a.update", "b.update", "a.late", "b.late" }, log);

        b.Rest(true);
        log.Clear();
        rt.Frames(2);
        Assert.Equal(new[] { "a.update", "a.late", "a.update", "a.late" }, log);

        // Woken in the order c, then b. The next frame must nevertheless tick b before c, so the
        // place comes from creation and not from waking.
        c.Rest(false);
        b.Rest(false);
        log.Clear();
        rt.Step(0.016f);
        Assert.Equal(new[] { "a.update", "b.update", "c.update", "a.late", "b.late", "c.late" }, log);
        // One enable from loading and no disable: neither resting nor waking calls those hooks.
        Assert.All(new[] { a, b, c }, p => Assert.Equal((1, 0), (p.enables, p.disables)));
        Assert.All(new[] { a, b, c }, p => Assert.False(p.Resting));
    }

    /// <summary>
    /// x always ticks before y. When y puts x to rest during update, x has had its update and loses
    /// only the late one. When y wakes x during update, x's place has passed and its first tick is
    /// the late one. Waking x from y's late update gives it nothing in that frame.
    /// </summary>
    public static TheoryData<string, string, string, bool, string[]> RestOrWakeDuringTheFrame => new()
    {
        // in which tick, who acts, on whom, wake (else rest), the frame's ticks
        { "update", "x", "y", false, new[] { "x.update", "x.late" } },
        { "update", "y", "x", false, new[] { "x.update", "y.update", "y.late" } },
        { "update", "x", "x", false, new[] { "x.update", "y.update", "y.late" } },
        { "late", "x", "y", false, new[] { "x.update", "y.update", "x.late" } },
        { "update", "x", "y", true, new[] { "x.update", "y.update", "x.late", "y.late" } },
        { "update", "y", "x", true, new[] { "y.update", "x.late", "y.late" } },
        { "late", "y", "x", true, new[] { "y.update", "y.late" } },
    };

    /// <summary>Like a deactivation, a rest or wake takes effect when the tick pass reaches the component.</summary>
    [Theory]
    [MemberData(nameof(RestOrWakeDuringTheFrame))]
    public void ARestOrWakeDuringTheFrameCountsFromWhereThePassIs(string hook, string actor, string target, bool wake, string[] ticks)
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var probes = new Dictionary<string, Probe>();
        // Keeps the action from firing in the warm-up frame, and is cleared on use so that it
        // fires once.
        bool armed = false;
        foreach (var id in new[] { "x", "y" })
            probes[id] = new Probe
            {
                id = id, journal = log,
                onHook = (p, h) => { if (armed && p.id == actor && h == hook) { armed = false; probes[target].Rest(!wake); } },
            };
        rt.Load("S", Obj("X", probes["x"]), Obj("Y", probes["y"]));
        // This frame uses up the start hooks, so the measured one holds only ticks.
        rt.Step(0.016f);
        // To be woken, the target must rest first. In the other cases it is already awake.
        if (wake) probes[target].Rest(true);
        armed = true;
        log.Clear();
        rt.Step(0.016f);
        Assert.Equal(ticks, log);
        Assert.Equal(!wake, probes[target].Resting);
    }

    [Fact]
    public void AComponentOfAReplacedSceneRestingLeavesTheNewSceneAlone()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var old = new Probe { id = "old", journal = log };
        rt.Load("A", Obj("O", old));
        rt.Step(0.016f);
        var fresh = new Probe { id = "new", journal = log };
        rt.Load("B", Obj("N", fresh));
        // Its scene has been replaced by now, so the call must not disturb the tick order of the
        // scene that is running.
        old.Rest(true);
        log.Clear();
        rt.Step(0.016f);
        Assert.Equal(new[] { "new.start", "new.update", "new.late" }, log);
    }
}
