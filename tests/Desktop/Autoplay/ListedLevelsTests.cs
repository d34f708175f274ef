/*
 * Plays the shipped levels named in Settings.json and checks both their layout and how the bot
 * gets through them. The theory takes its cases from Levels, opens one level per case, measures
 * the aiming walls at each stop before any frame is stepped, then lets PointerBot play while it
 * records states and camera clips. The fact opens the same levels without playing them and
 * collects the kinds of target placed at their stops. Both go through Open, which fixes the seed
 * and the physics threading and keeps preferences in a temporary folder.
 */
using System.Numerics;
using System.Text.Json;
using Cubeburst.Desktop.Autoplay;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Desktop.Autoplay;

/// <summary>The levels the settings list, as a player meets them: each won by the pointer alone in a minute, and all of them together showing every kind of target.</summary>
[Collection(BotPlayCollection.Name)]
public sealed class ListedLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every level of the theory starts from an empty
    /// preferences folder. The fact opens all its levels on one folder.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("listed-levels-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    static string Shipped => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Reads the field from the first component of the settings prefab, so that component must stay
    /// first. Comments and trailing commas are accepted; a missing field throws and fails the
    /// tests.
    /// </summary>
    static string[] Listed(string field)
    {
        var text = File.ReadAllText(Path.Combine(Shipped, "prefabs", "Settings.json"));
        var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("components")[0].GetProperty(field).EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    /// <summary>
    /// Static because MemberData reads it before an instance exists. The flag marks tutorial
    /// levels, which may have a single fight.
    /// </summary>
    public static TheoryData<string, bool> Levels()
    {
        var d = new TheoryData<string, bool>();
        foreach (var s in Listed("tutorialLevels")) d.Add(s, true);
        foreach (var s in Listed("loopLevels")) d.Add(s, false);
        return d;
    }

    Runtime Open(string scene)
    {
        return LevelBuilder.Content(Shipped).WithPrefs(new PreferencesStore(data)).WithSeed(1).WithSingleThreadedPhysics().WithFirstFrame()
            .Open(scene).Runtime;
    }

    /// <summary>
    /// Doors and hostages are left out, so no aiming wall is demanded behind them.
    /// </summary>
    static bool IsTarget(Component c) => c is Enemy or Barrel or Chest or Box or Tree or DiscoBall;

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachListedLevelIsWalledBehindItsTargetsWalkedInTheClearAndWonByTheBotInHalfAMinuteToAMinute(string scene, bool tutorial)
    {
        var rt = Open(scene);
        var game = Game.Find(rt.ActiveScene)!;
        // The last checkpoint holds the final item and is not fought at: three checkpoints make
        // two fights, the least a loop level may have.
        int fights = game.checkpoints.Length - 1;
        Assert.InRange(fights, tutorial ? 1 : 2, 4);
        Assert.NotNull(game.checkpoints[^1].finalItem);

        // From where the hero's camera will be, the aiming ray through each target meets the stop's own wall, behind the
        // target: a wall in front would swallow the shot, another stop's wall would let it fly on into that stop.
        var camOffset = game.hero!.camera!.Transform.Position - game.hero.Transform.Position;
        foreach (var cp in game.checkpoints[..^1])
        {
            var targets = cp.SceneObject.GetComponentsInChildren<Component>().Where(IsTarget).ToList();
            Assert.NotEmpty(targets);
            // The offset was taken in world axes where the hero starts, so turning it by the
            // stop's rotation gives the right eye only while the hero starts unrotated.
            var eye = cp.standPosition + Vector3.Transform(camOffset, cp.Transform.Rotation);
            foreach (var t in targets)
            {
                var col = t.SceneObject.GetComponent<Collider>();
                // A collider's centre is in its own local space and may lie away from the object's
                // origin, hence the transform to world space.
                var aim = col != null ? col.Transform.TransformPoint(col.Center) : t.Transform.Position;
                var to = aim - eye;
                string what = cp.SceneObject.Name + "/" + t.SceneObject.Name;
                // The direction is normalized so that the hit distance is in world units and can
                // be compared with the length of the unnormalized vector below.
                Assert.True(rt.Physics.Raycast(eye, Vector3.Normalize(to), 100f, rt.Settings.Mask("Raycast Wall"), out var wall), what + ": no aiming wall behind it");
                Assert.True(wall.SceneObject!.GetComponentInParent<Checkpoint>() == cp, what + ": the first wall is " + wall.SceneObject.Path);
                // With a target 8 units from the eye, a wall hit at 10 passes and one hit at 6
                // fails.
                Assert.True(wall.Distance > to.Length(), what + ": its wall stands in front of it");
            }
        }

        var bot = new PointerBot(rt);
        var clips = new Cubeburst.Desktop.Reports.CameraClipWatch(rt);
        var seen = new List<State>();
        long started = -1, won = -1;
        // At most 7200 steps, two minutes of game time, so a bot that gets stuck ends in a failed
        // assertion instead of a hang.
        for (long f = 0; f < 60 * 120 && won < 0; f++)
        {
            bot.Feed(f);
            rt.Step(1f / 60f);
            var g = Game.Find(rt.ActiveScene)!;
            // Only changes of state are kept, which makes the failure message a readable sequence.
            if (seen.Count == 0 || seen[^1] != g.state) seen.Add(g.state);
            // The clock starts with the first walk, leaving out the frames spent before it.
            if (g.state == State.MovingToFirstCheckpoint && started < 0) started = f;
            if (g.state is State.MovingToFirstCheckpoint or State.MovingToNextCheckpoint) clips.Observe(g.hero!.Transform);
            if (g.state == State.LevelCompleted) won = f;
        }
        Assert.DoesNotContain(State.LevelFailed, seen);
        // The walk keeps the hero's camera out of doors' panels, hostages and props.
        Assert.True(!clips.Clips.Any(), "the camera went inside " + string.Join(", ", clips.Clips.Select(c => $"{c.Object} for {c.Frames} frames")));
        Assert.True(won > 0, "never won; states: " + string.Join(" ", seen));
        // The bot shoots faster than a person, so its time is the short end of a player's.
        float seconds = (won - started) / 60f;
        // Game time, not wall time: a start at frame 30 and a win at frame 2130 give 2100 / 60 =
        // 35 seconds.
        Assert.InRange(seconds, 25f, 60f);
    }

    [Fact]
    public void TheListedLevelsTogetherUseEveryKindOfTargetAndEveryVariant()
    {
        var found = new HashSet<string>();
        foreach (var scene in Listed("tutorialLevels").Concat(Listed("loopLevels")))
        {
            var rt = Open(scene);
            foreach (var cp in Game.Find(rt.ActiveScene)!.checkpoints)
            {
                foreach (var e in cp.enemies)
                {
                    found.Add(e.type == Enemy.Type.Walking ? "walking enemy" : "standing enemy");
                    if (e.isBrann) found.Add("brann enemy");
                    if (e.isTapOnCharacter) found.Add("tap-on-character enemy");
                }
                if (cp.chests.Count > 0) found.Add("chest");
                if (cp.boxes.Count > 0) found.Add("box");
                if (cp.trees.Count > 0) found.Add("tree");
                if (cp.doors2.Count > 0) found.Add("single glass door");
                if (cp.doors1.Count > 0) found.Add("double glass door");
                if (cp.hostage != null) found.Add(cp.hostage.type == Hostage.Type.LayingOnTheFloor ? "hostage lying" : "hostage in fear");
                if (cp.SceneObject.GetComponentsInChildren<DiscoBall>().Count > 0) found.Add("disco ball");
                // Barrels side by side under one parent go off as a chain; one on its own is a single barrel.
                foreach (var b in cp.barrels)
                {
                    var parent = b.Transform.Parent!;
                    // The count includes the barrel itself, so it is 1 for a lone barrel and 3 for
                    // each of three siblings. Only direct children of the parent count.
                    int side = 0;
                    for (int i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i).SceneObject.GetComponent<Barrel>() != null) side++;
                    found.Add(side > 1 ? "barrel chain" : "single barrel");
                }
            }
        }
        string[] all =
        {
            "standing enemy", "walking enemy", "brann enemy", "tap-on-character enemy", "chest", "box", "tree", "single barrel",
            "barrel chain", "single glass door", "double glass door", "hostage in fear", "hostage lying", "disco ball",
        };
        // Lists the kinds no level uses. The names must match the strings added above letter for
        // letter, and a new kind has to be added in both places to be required.
        Assert.Empty(all.Except(found));
    }
}
