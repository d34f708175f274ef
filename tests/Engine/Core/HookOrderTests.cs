using Cubeburst.Engine;
using static Cubeburst.Tests.Engine.TestWorld;

namespace Cubeburst.Tests.Engine;

public class HookOrderTests
{
    sealed class Probe : Component
    {
        public string id = "";
        public List<string> journal = new();
        public Action<Probe, string>? onHook;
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
        Assert.Equal(new[] { "a1.create", "a2.create", "a11.create", "b.create" }, log);
        log.Clear();
        rt.Step(1f / 60f);
        Assert.Equal(new[] { "a1.start", "a2.start", "a11.start", "b.start",
            "a1.update", "a2.update", "a11.update", "b.update",
            "a1.late", "a2.late", "a11.late", "b.late" }, log);
    }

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
        var killer = new Probe { id = "k", journal = log, onHook = (p, h) => { if (h == "update") victim.SetActive(false); } };
        rt.Load("S", Obj("K", killer), victim);
        log.Clear();
        rt.Step(0.016f);
        Assert.Equal(new[] { "k.start", "v.start", "k.update", "k.late" }, log);
    }

    [Fact]
    public void ReservedComponentIsNotOnTheObjectUntilAddedAndGetsItsHooksThen()
    {
        var rt = NewRuntime();
        var o = Obj("O");
        rt.Load("S", o);
        o.Reserve<Probe>();
        rt.Step(0.016f);
        Assert.Null(o.GetComponent<Probe>());

        var p = o.AddComponent<Probe>();
        Assert.Same(p, o.GetComponent<Probe>());
        Assert.Equal(new[] { ".create" }, p.journal);
        rt.Step(0.016f);
        Assert.Equal(new[] { ".create", ".start", ".update", ".late" }, p.journal);
        // The reserve is used once: the next one is a new component.
        Assert.NotSame(p, o.AddComponent<Probe>());
    }
}
