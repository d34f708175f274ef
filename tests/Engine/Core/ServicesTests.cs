/*
 * Checks the two ways the engine shares things: ServiceRegistry, which finds an object by type,
 * and ProcessValues, which keeps values under typed key objects. A bare registry is tried first,
 * then those of a runtime and its scenes, where a scene's lookup falls back on the process.
 * Controller and Seeker are probes: loading or adding them runs their creation hooks, and the
 * fields written there tell the tests what was found and how early.
 */
using Cubeburst.Engine.Core;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

/// <summary>Shared objects by type (per scene, per process) and the typed keys of values that outlive a scene.</summary>
public class ServicesTests
{
    interface IClock { }
    sealed class Clock : IClock { }

    sealed class Controller : Component, ISceneService
    {
        public bool created;
        protected internal override void OnCreate() => created = true;
    }

    /// <summary>Looks the controller up in its creation hook, as behaviours do.</summary>
    sealed class Seeker : Component
    {
        /// <summary>
        /// Both fields are written once, in the hook; the second is also false when nothing was
        /// found, so a test must check found as well.
        /// </summary>
        public Controller? found;
        public bool foundBeforeItsCreation;
        protected internal override void OnCreate()
        {
            found = FindService<Controller>();
            foundBeforeItsCreation = found is { created: false };
        }
    }

    [Fact]
    public void AServiceIsFoundByTheTypeItIsRegisteredAsAndALaterOneReplacesIt()
    {
        var r = new ServiceRegistry("the process");
        Assert.Null(r.Find<IClock>());
        var a = r.Register<IClock>(new Clock());
        Assert.Same(a, r.Get<IClock>());
        // The key is the type argument of Register, not the object's class: a Clock is held, yet
        // asking for Clock finds nothing.
        Assert.Null(r.Find<Clock>());
        var b = r.Register<IClock>(new Clock());
        Assert.Same(b, r.Get<IClock>());
        // The factory throws, so this passes only if an existing service is returned without
        // running it.
        Assert.Same(b, r.GetOrAdd<IClock>(() => throw new InvalidOperationException("made a second one")));
        Assert.True(r.Remove<IClock>());
        Assert.Null(r.Find<IClock>());
        var made = r.GetOrAdd<IClock>(() => new Clock());
        Assert.Same(made, r.Get<IClock>());
    }

    [Fact]
    public void AMissingServiceNamesItsTypeAndWhereItWasAskedFor()
    {
        var rt = NewRuntime();
        var scene = rt.Load("Level1");
        var e = Assert.Throws<InvalidOperationException>(() => scene.Services.Get<IClock>());
        Assert.Equal("no IClock is served in scene 'Level1' or the process; register one first with Services.Register<IClock>(...)", e.Message);
    }

    [Fact]
    public void ASceneServesItsOwnWhileItLastsAndFallsBackOnTheProcess()
    {
        var rt = NewRuntime();
        var process = rt.Services.Register<IClock>(new Clock());
        var first = rt.Load("A");
        var own = first.Services.Register<IClock>(new Clock());
        Assert.Same(own, first.Services.Get<IClock>());
        Assert.Same(process, rt.Services.Get<IClock>());
        var second = rt.Load("B");
        Assert.Same(process, second.Services.Get<IClock>());
        // Taking the scene's own clock away uncovers the process's, which was hidden and not
        // replaced.
        Assert.True(first.Services.Remove<IClock>());
        Assert.Same(process, first.Services.Get<IClock>());
    }

    [Fact]
    public void ASceneServiceIsFoundFromAnyRootBeforeItsOwnCreationHookAndOnlyInItsOwnScene()
    {
        var rt = NewRuntime();
        var early = new Seeker();
        var controller = new Controller();
        // The seeker's root comes first and the controller sits three levels down in a later one,
        // so services must be known before creation hooks run. Of the two controllers, the one
        // earlier in the tree is expected.
        rt.Load("A", Obj("HUD", early), Obj("Level", Obj("Stage", Obj("Controller", controller))), Obj("Spare", new Controller()));
        Assert.Same(controller, early.found);
        Assert.True(early.foundBeforeItsCreation);
        Assert.Same(controller, rt.CreateObject("Late").AddComponent<Seeker>().found);

        var alone = new Seeker();
        // Scene A held two controllers; neither may be found from B.
        rt.Load("B", Obj("Alone", alone));
        Assert.Null(alone.found);
        var added = rt.CreateObject("Added").AddComponent<Controller>();
        Assert.Same(added, rt.CreateObject("Later").AddComponent<Seeker>().found);
    }

    [Fact]
    public void ProcessValuesAreKeptUnderTheirKeyObjectWithItsType()
    {
        var values = new ProcessValues();
        var flag = new ProcessKey<bool>("flag");
        // Equal name and type, but another object: the value set under flag must not show under
        // this key.
        var sameName = new ProcessKey<bool>("flag");
        var count = new ProcessKey<int>("count");
        Assert.False(values.Get(flag));
        Assert.False(values.Has(flag));
        values.Set(flag, true);
        Assert.True(values.Get(flag));
        Assert.False(values.Get(sameName));
        Assert.Equal(0, values.Get(count));
        int made = 0;
        Assert.Equal(7, values.GetOrCreate(count, () => { made++; return 7; }));
        // The second factory would give 8; getting 7 with made still at 1 shows that it was not
        // run.
        Assert.Equal(7, values.GetOrCreate(count, () => { made++; return 8; }));
        Assert.Equal(1, made);
    }
}
