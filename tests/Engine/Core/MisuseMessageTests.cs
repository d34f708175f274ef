/*
 * Checks that wrong calls to the engine fail with a message that helps to correct them. Each case
 * supplies a set-up function and the text fragments its message must contain. One test runs them
 * all against a fresh runtime with an empty scene.
 */
using Cubeburst.Engine.Core;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

/// <summary>Using the engine wrongly is reported like bad content: what, where, and what to do instead.</summary>
public class MisuseMessageTests
{
    sealed class Gun : Component { }

    /// <summary>
    /// The outer function prepares the scene and returns the wrong call without making it. Only the
    /// returned action runs under the exception check, so a failure in the preparation cannot pass
    /// for the expected one.
    /// </summary>
    public static TheoryData<Func<Runtime, Action>, string[]> Misuses => new()
    {
        {
            rt => { var gun = new Gun(); var a = rt.CreateObject("Hero"); rt.CreateObject("Crate"); a.AddComponent(gun); return () => rt.Find("/Crate")!.AddComponent(gun); },
            new[] { "Gun", "/Crate", "already on /Hero", "add a new Gun" }
        },
        {
            rt => () => _ = new Gun().Transform,
            new[] { "Gun", "AddComponent" }
        },
        {
            rt => () => rt.LoadSceneNow("Level1"),
            new[] { "Level1", "no scene source", "ContentSceneSource.Install" }
        },
        {
            rt => { var a = rt.CreateObject("A"); var b = rt.CreateObject("B", a.Transform); return () => a.Transform.SetParent(b.Transform); },
            new[] { "/A", "/A/B", "outside its subtree" }
        },
        {
            rt => () => rt.ActiveScene.AddRootUnlive(new SceneObject("X")),
            new[] { "Runtime.Instantiate" }
        },
    };

    [Theory, MemberData(nameof(Misuses))]
    public void AMisuseNamesTheObjectTheComponentAndTheFix(Func<Runtime, Action> setUp, string[] mentions)
    {
        var rt = NewRuntime();
        rt.Load("S");
        var misuse = setUp(rt);
        var ex = Assert.ThrowsAny<Exception>(misuse);
        // ThrowsAny accepts every exception type, so this narrows it to the two meant for misuse.
        // A null reference, for example, fails here.
        Assert.True(ex is InvalidOperationException or ArgumentException, ex.GetType().Name);
        // The fragments may stand anywhere in the message, so its wording can change as long as
        // they remain.
        foreach (var m in mentions) Assert.Contains(m, ex.Message);
    }
}
