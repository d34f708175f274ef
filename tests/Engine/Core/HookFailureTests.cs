/*
 * Checks that an exception thrown in a component hook reaches the caller as a HookException that
 * tells where it happened. Faulty throws in one chosen hook, and the tests drive the runtime until
 * that hook runs. Activator makes one hook run inside another, to check that the inner one gets
 * the blame.
 */
using Cubeburst.Engine.Core;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

public class HookFailureTests
{
    /// <summary>
    /// Every hook passes its own name to Maybe, so failIn selects which one throws and the others
    /// do nothing.
    /// </summary>
    sealed class Faulty : Component
    {
        public string failIn = "";
        void Maybe(string hook) { if (hook == failIn) throw new InvalidOperationException("boom in " + hook); }
        protected internal override void OnCreate() => Maybe("Create");
        protected internal override void OnStart() => Maybe("Start");
        protected internal override void OnUpdate() => Maybe("Update");
        protected internal override void OnLateUpdate() => Maybe("LateUpdate");
        protected internal override void OnEnable() => Maybe("Enable");
        protected internal override void OnDisable() => Maybe("Disable");
    }

    /// <summary>Turns a child on in its frame tick, so the child's creation runs inside another hook.</summary>
    sealed class Activator : Component
    {
        public SceneObject? target;
        /// <summary>
        /// Without a target this does nothing. With one, the child's creation hook runs before
        /// SetActive returns, still inside this update.
        /// </summary>
        protected internal override void OnUpdate() => target?.SetActive(true);
    }

    /// <summary>
    /// Runs once per hook, with the same scene and the same steps each time.
    /// </summary>
    [Theory]
    [InlineData("Create")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("Enable")]
    [InlineData("Disable")]
    public void AThrowingHookIsNamedByObjectPathComponentAndHook(string hook)
    {
        var rt = NewRuntime();
        var faulty = new Faulty { failIn = hook };
        var hero = Obj("Hero", faulty);
        // The steps are chosen to reach all the hooks: loading runs creation, the frames run start
        // and both ticks, and the deactivation runs disable. The first throw ends the sequence.
        var ex = Assert.Throws<HookException>(() =>
        {
            rt.Load("S", Obj("Game", hero));
            rt.Frames(2);
            hero.SetActive(false);
        });
        // Only the beginning of the message is fixed, so text may follow it.
        Assert.StartsWith($"/Game/Hero (Faulty).{hook}: InvalidOperationException: boom in {hook}", ex.Message);
        Assert.Equal(("/Game/Hero", "Faulty", hook), (ex.ObjectPath, ex.ComponentName, ex.Hook));
        // The original exception stays available as the inner one, with its type intact.
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void AHookThatFailsInsideAnotherHookIsTheOneNamed()
    {
        var rt = NewRuntime();
        // Added inactive, so loading the scene does not run its creation hook and the failure
        // waits for the parent's update.
        var child = Obj("Child", new Faulty { failIn = "Create" }, false);
        var ex = Assert.Throws<HookException>(() =>
        {
            rt.Load("S", Obj("Parent", new Activator { target = child }, child));
            rt.Frames(1);
        });
        // Two hooks are on the stack when it throws. The message must begin with the child's, not
        // with the parent's update that led to it.
        Assert.StartsWith("/Parent/Child (Faulty).Create:", ex.Message);
    }
}
