/*
 * Checks that a level's Game controller is found wherever it stands in the scene, and that SDKs
 * registered on the runtime are the ones the controllers use. The first test loads hand-built root
 * orders and reads the outcome off the FPS label. The second plays a small flow from Entry into
 * its first tutorial level, with two recording SDKs in place before the start.
 */
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Flow;

/// <summary>Behaviours reach the level's controller and the SDKs by type, wherever the controller stands.</summary>
public class ControllerServiceTests
{
    /// <summary>The HUD shows the frame rate only when its controller's settings ask: it must have found the controller.</summary>
    [Theory]
    [InlineData("at the root, first", true)]
    [InlineData("at the root, after the HUD", true)]
    [InlineData("under another root, after the HUD", true)]
    [InlineData("nowhere", false)]
    public void TheHudFindsTheControllerWhereverItStands(string where, bool found)
    {
        var rt = NewRuntime();
        var fps = new FPSText();
        var hud = Obj("UI", new UI { fpsText = fps }, Obj("FPS", new TextLabel(), fps));
        var settings = new GlobalSettings { fpsEnabled = true };
        var game = Controller(settings);
        var roots = where switch
        {
            "at the root, first" => new[] { game, hud },
            "at the root, after the HUD" => new[] { hud, game },
            "under another root, after the HUD" => new[] { hud, Obj("Level", Obj("Stage", game)) },
            _ => new[] { hud },
        };
        // Both checks run straight after the load, before a frame, so the HUD must have looked for
        // the controller while loading.
        var scene = rt.Load("S", roots);
        Assert.Equal(found, fps.SceneObject.ActiveSelf);
        Assert.Equal(found, Game.Find(scene) != null);
        // Nothing is asserted afterwards: these frames can fail the test only by throwing, also
        // with no controller at all.
        rt.Frames(2);
    }

    sealed class Social : ISocialSdk
    {
        public readonly List<string> calls = new();
        public bool IsInitialized { get; private set; }
        /// <summary>
        /// IsInitialized is set before the callback runs, so code inside the callback already sees
        /// a ready SDK.
        /// </summary>
        public void Initialize(Action onInitialized) { calls.Add("initialize"); IsInitialized = true; onInitialized(); }
        public void ActivateApp() => calls.Add("activate");
    }

    sealed class Analytics : IAnalyticsSdk
    {
        public int starts;
        public void Initialize() => starts++;
    }

    [Fact]
    public void TheHostsSdksServeEveryScenesControllerInPlaceOfTheStandIns()
    {
        var w = LevelBuilder.Flow(new[] { "T1", "T2" }, new[] { "L1" }).Build();
        var social = new Social();
        var analytics = new Analytics();
        w.Runtime.Services.Register<ISocialSdk>(social);
        w.Runtime.Services.Register<IAnalyticsSdk>(analytics);
        w.Start("Entry");
        w.Frames(3);
        Assert.Equal("T1", w.Runtime.ActiveSceneName);
        // Entry and T1 were both loaded, yet only one initialize is recorded; the second activate
        // comes without another.
        Assert.Equal(new[] { "initialize", "activate", "activate" }, social.calls);
        Assert.Equal(1, analytics.starts);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("social: ", StringComparison.Ordinal) || l.StartsWith("analytics: ", StringComparison.Ordinal));
    }
}
