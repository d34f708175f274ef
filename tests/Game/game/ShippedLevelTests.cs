/*
 * Opens the stage files through LevelBuilder and checks what the play loop does with them. Two
 * tests let PlayTo steer a pointer bot to a chosen stop, queue one shot with TapAt and then step
 * the frames themselves to watch barrels or bullets. Another plays nothing: it puts the hero at
 * the stops in turn and casts the game's two aiming rays at the targets. The last one edits a copy
 * of the content and expects the load to be refused.
 */
using System.Numerics;
using Cubeburst.Desktop.Autoplay;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play.Flow;

/// <summary>The play loop on the stages only tests play (Level1 to Level5), loaded as the program loads them.</summary>
public sealed class ShippedLevelTests : IDisposable
{
    /// <summary>
    /// Scene names; LevelNames turns each into one case of the aiming test.
    /// </summary>
    static readonly string[] Levels = { "Level1", "Level2", "Level3", "Level4", "Level5" };

    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case has its own
    /// preferences folder and none sees what another saved; Dispose removes it.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("shipped-level-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    static string Shipped => Cubeburst.Tests.Desktop.HostProcess.Stages;

    Runtime Open(string scene, string? content = null)
    {
        // The fixed seed and single-threaded physics keep runs repeatable, which the bot's play
        // and the exact bullet counts depend on. Without a content folder the stages folder is
        // used.
        return LevelBuilder.Content(content ?? Shipped).WithPrefs(new PreferencesStore(data)).WithSeed(1).WithSingleThreadedPhysics()
            .Open(scene).Runtime;
    }

    /// <summary>
    /// Looks the controller up in the active scene at each call, so the result follows a change of
    /// scene.
    /// </summary>
    static Game GameOf(Runtime rt) => Game.Find(rt.ActiveScene)!;

    /// <summary>Lets the bot play until the hero stands at stop <paramref name="index"/> with the fight on.</summary>
    static void PlayTo(Runtime rt, int index)
    {
        var bot = new PointerBot(rt);
        // At most 3600 frames, one minute of play. Running out only ends the loop; the asserts at
        // the end then fail the test.
        for (long f = 0; f < 60 * 60; f++)
        {
            var g = GameOf(rt);
            // Checked before the bot is fed, so it gives no input in the frame that finds the stop
            // reached, and the stop's targets are left to the test.
            if (g.state == State.SolvingCheckpoint && g.checkpointIndex == index) break;
            bot.Feed(f);
            rt.Step(1f / 60f);
        }
        // Let a press the bot left down come up, then wait for the hero to settle its turn.
        rt.Input.Push(PointerEventKind.Up, 0, 0);
        rt.Step(1f / 60f);
        // Checked after the extra frame, since that frame could also have moved the game on.
        Assert.Equal(State.SolvingCheckpoint, GameOf(rt).state);
        Assert.Equal(index, GameOf(rt).checkpointIndex);
    }

    /// <summary>
    /// Projects the point with the camera's present pose and only queues the tap, so the caller
    /// should step right after, before the view moves. The press and the release are read in
    /// successive frames.
    /// </summary>
    static void TapAt(Runtime rt, Vector3 world)
    {
        var p = GameOf(rt).hero!.camera!.WorldToScreenPoint(world);
        rt.Input.Push(PointerEventKind.Move, p.X, p.Y);
        rt.Input.Push(PointerEventKind.Down, p.X, p.Y);
        rt.Input.Push(PointerEventKind.Up, p.X, p.Y);
    }

    [Fact]
    public void OneTapAtTheMiddleBarrelOfTheChainSetsOffAllThreeEachOnceWithOneCheer()
    {
        var rt = Open("Level2");
        PlayTo(rt, 0);
        var g = GameOf(rt);
        var barrels = g.checkpoint!.barrels;
        Assert.Equal(3, barrels.Count);
        var explosions = barrels.Select(b => b.explosion!.GetComponent<ParticleEffect>()!).ToList();
        // Index 1 is the middle barrel, so the other two can only go off through the chain. The
        // tap aims half a unit above the barrel's position.
        TapAt(rt, barrels[1].Transform.Position + new Vector3(0, 0.5f, 0));
        int[] plays = new int[3];
        bool[] was = new bool[3];
        for (int f = 0; f < 60; f++)
        {
            rt.Step(1f / 60f);
            for (int i = 0; i < 3; i++)
            {
                bool now = explosions[i].IsPlaying;
                // Counts changes from stopped to playing, not frames spent playing: an effect that
                // reads off, on, on, off, on scores 2. A score of 1 per barrel therefore means
                // that no barrel went off again.
                if (now && !was[i]) plays[i]++;
                was[i] = now;
            }
        }
        Assert.All(barrels, b => Assert.True(b.isDestroyed));
        Assert.All(barrels, b => Assert.False(b.model!.ActiveSelf));
        Assert.Equal(new[] { 1, 1, 1 }, plays);
        Assert.True(g.cheerLabel!.variants[Barrel.CheerVariant].ActiveSelf);
    }

    [Fact]
    public void ATapAtTheDiscoBallSpraysOneBulletAtEachStandingTargetOfItsStop()
    {
        var rt = Open("Level2");
        PlayTo(rt, 1);
        var g = GameOf(rt);
        var cp = g.checkpoint!;
        var ball = cp.SceneObject.GetComponentInChildren<DiscoBall>()!;
        // Counted before the tap, because the spray goes on to destroy some of these targets.
        int standing = cp.enemies.Count(e => !e.isDead) + cp.chests.Count(c => !c.isDestroyed)
            + cp.barrels.Count(b => !b.isDestroyed) + cp.boxes.Count(b => !b.isDestroyed) + cp.trees.Count(t => !t.isDestroyed);
        Assert.Equal(4, standing);
        TapAt(rt, ball.model!.Transform.Position);
        // The tap is only queued at this point and no frame has run, so these indices are still
        // those from before the hero's shot.
        int fired1 = g.bullet1Index, fired2 = g.bullet2Index;
        bool sprayed = false;
        // Stops at the first frame in which the ball has cheered, so the indices are read straight
        // after the spray; 40 frames is the limit.
        for (int f = 0; f < 40 && !sprayed; f++)
        {
            rt.Step(1f / 60f);
            sprayed = ball.cheerHappened;
        }
        Assert.True(sprayed, "the hero's bullet reached the ball");
        // The index runs round the pool, so the difference is taken modulo its size: in a pool of
        // 10, going from 8 to 1 gives (1 - 8 + 10) % 10 = 3 bullets. This holds while fewer
        // bullets than the pool's size are taken.
        int n1 = (g.bullet1Index - fired1 + g.bullets1.Count) % g.bullets1.Count;
        int n2 = (g.bullet2Index - fired2 + g.bullets2.Count) % g.bullets2.Count;
        // The hero's own shot took one bullet of the first pool; the spray took one for each target still standing.
        Assert.Equal(1 + standing, n1 + n2);
        Assert.True(ball.bulletSplashPS!.IsPlaying);
    }

    /// <summary>
    /// From each stop's stand point, with the hero facing the fight as it does, every target's middle is on screen,
    /// the shot's ray through it meets the target first, and the aiming ray meets that stop's own wall.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelNames))]
    public void EveryTargetOfEveryStopCanBeAimedAtFromItsStandPoint(string scene)
    {
        var rt = Open(scene);
        rt.Step(1f / 60f);
        var g = GameOf(rt);
        var hero = g.hero!;
        var cam = hero.camera!;
        // Faults are gathered and asserted at the end, so one run lists every bad target of the
        // level.
        var faults = new List<string>();
        foreach (var cp in g.checkpoints)
        {
            // The stop with the reward figure is skipped: it has no fight to aim at.
            if (cp.finalItem != null) continue;
            hero.nmAgent!.Warp(cp.standPosition);
            var look = cp.GetLookTarget() - cp.standPosition;
            // The height difference is dropped, so the hero only turns about the vertical axis and
            // does not tilt the camera.
            hero.Transform.Rotation = Mathx.LookRotation(new Vector3(look.X, 0, look.Z));
            var wall = cp.SceneObject.GetComponentInChildren<RaycastWall>();
            Assert.True(wall != null, $"{scene}/{cp.SceneObject.Name} has no raycast wall");
            var targets = cp.enemies.Cast<Component>().Concat(cp.chests).Concat(cp.barrels).Concat(cp.boxes).Concat(cp.trees).ToList();
            foreach (var t in targets)
            {
                var body = t.GetComponent<BoxCollider>()!;
                // The middle of the target's box in world space, with the target's own rotation
                // and scale applied.
                var p = t.Transform.TransformPoint(body.Center);
                var s = cam.WorldToScreenPoint(p);
                string where = $"{scene}/{cp.SceneObject.Name}/{t.SceneObject.Name}";
                // A point behind the camera can still project to coordinates inside the screen, so
                // depth is tested as well.
                if (!(s.Z > 0 && s.X > 0 && s.X < rt.Screen.Width && s.Y > 0 && s.Y < rt.Screen.Height)) { faults.Add(where + " is off screen at " + s); continue; }
                var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
                // Meeting some wall is not enough: the wall of a neighbouring stop in front of
                // this one also counts as a fault.
                if (!rt.Physics.Raycast(ray.Origin, ray.Direction, Game.RaycastDistance, g.raycastMask1, out var onWall) || onWall.SceneObject != wall!.SceneObject)
                {
                    faults.Add(where + ": the aiming ray meets " + (onWall.SceneObject?.Path ?? "no wall"));
                    continue;
                }
                // A target behind a closed glass door is aimed at once the door slides open; the rest are in the clear.
                if (cp.doors1.Count + cp.doors2.Count > 0) continue;
                if (!rt.Physics.Raycast(ray.Origin, ray.Direction, Game.RaycastDistance, g.raycastMask2, out var hit)) faults.Add(where + ": the shot's ray meets nothing");
                else if (!IsUnder(hit.Transform!, t.Transform)) faults.Add($"{where}: the shot's ray meets {hit.SceneObject!.Path} first");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static IEnumerable<object[]> LevelNames => Levels.Select(l => new object[] { l });

    /// <summary>
    /// Walks from the object up to its root; an object counts as being under itself.
    /// </summary>
    static bool IsUnder(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    [Fact]
    public void ALevelWithNoCheckpointsIsRefusedAtLoadNamingTheFieldAndAnEntrySceneNeedsNone()
    {
        // Works on a copy, so the stage files the other tests read stay as they are.
        var root = Directory.CreateTempSubdirectory("no-stops-").FullName;
        try
        {
            foreach (var f in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(root, Path.GetRelativePath(Shipped, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest);
            }
            var level = Path.Combine(root, "scenes", "Level1.json");
            var text = File.ReadAllText(level);
            // Cuts from the opening of the array to the first closing bracket after it, so
            // "checkpoints": [ 4, 7 ] becomes "checkpoints": []. This needs exactly this spacing
            // and an array with no brackets inside; if the key is missing, the next search throws
            // on its start index of -1 and the test fails.
            int at = text.IndexOf("\"checkpoints\": [", StringComparison.Ordinal);
            int end = text.IndexOf(']', at);
            File.WriteAllText(level, text[..at] + "\"checkpoints\": [" + text[end..]);
            var e = Assert.Throws<ContentException>(() => Open("Level1", root));
            Assert.Contains("scenes/Level1.json", e.Message);
            Assert.Contains("Game.checkpoints", e.Message);
            Assert.Contains("at least one checkpoint", e.Message);
            // Opened from the same edited copy, which shows that the broken level only matters
            // when it is the scene being loaded.
            var rt = Open("Entry", root);
            Assert.Equal("Entry", rt.ActiveSceneName);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
