using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Desktop.Autoplay;

/// <summary>
/// Plays a level the way a player does, with the pointer alone: it looks at what stands at the current stop,
/// turns the target's place on the screen into a tap through the hero's camera, and taps there. It reads where
/// targets are and which panel shows; it never calls into the game. Call <see cref="Feed"/> once before every frame.
/// </summary>
public sealed class PointerBot
{
    /// <summary>Frames between the release of one shot and the press of the next.</summary>
    public const int ShotGap = 6;
    /// <summary>Frames a panel tap waits after its panel appears, as a player would.</summary>
    public const int PanelDelay = 20;
    /// <summary>Shots in a row that change nothing at the stop before the bot aims somewhere else.</summary>
    public const int StallShots = 12;
    /// <summary>Frames between two shots at a disco ball: its spray needs time to land.</summary>
    public const int BallGap = 60;
    /// <summary>Shots at one disco ball at one stop; after that it has done what it can.</summary>
    public const int BallShotsPerStop = 3;
    /// <summary>Points of a whole target's collider the bot tries in turn once its shots stop landing, as fractions of its size.</summary>
    static readonly Vector3[] AimOffsets =
    {
        Vector3.Zero, new(0, 0.3f, 0), new(0, -0.3f, 0), new(0.3f, 0, 0), new(-0.3f, 0, 0),
        new(0.3f, 0.3f, 0), new(-0.3f, 0.3f, 0), new(0, 0, 0.3f), new(0, 0, -0.3f),
    };

    readonly Runtime runtime;
    readonly List<Enemy> enemies = new();
    readonly List<Component> candidates = new();
    readonly List<Voxel3> pieces = new();
    readonly List<DiscoBall> balls = new();
    readonly List<(Component Target, bool Broken)> order = new();
    readonly Random pick;
    int cooldown;
    int heldFrames;
    int holdFor;
    Vector2 heldAt;
    State seenState;
    int stateFrames;
    Scene? seenScene;
    // The watch on shots that land: what the stop's targets had lost at the last shot, and how many shots since changed nothing.
    Checkpoint? watchedStop;
    long lastProgress = -1;
    int idleShots;
    int aimVariant;
    int ballShots;
    long lastBallShot = -BallGap;

    public PointerBot(Runtime runtime, int seed = 1)
    {
        this.runtime = runtime;
        pick = new Random(seed);
    }

    /// <summary>Every pointer event pushed so far, with the frame it was pushed for: a script the window can replay.</summary>
    public List<(long Frame, PointerEvent Event)> Events { get; } = new();
    public int Shots { get; private set; }

    public int PanelTaps { get; private set; }

    /// <summary>Shots fired at a disco ball.</summary>
    public int BallShots { get; private set; }

    /// <summary>Times the bot found its shots changing nothing and turned to other aim points.</summary>
    public int Stalls { get; private set; }

    /// <summary>When set, a charged shot (held past the charge time) is used on voxelized targets.</summary>
    public bool ChargeOnPieces { get; set; } = true;

    long frame;

    /// <summary>Where the presses go instead of the pointer (the pad's driver), and whether it is ready for the next.</summary>
    public Action<PointerEvent>? Sink { get; set; }
    public Func<bool>? Ready { get; set; }

    public void Feed(long frameIndex)
    {
        frame = frameIndex;
        var game = Game.Find(runtime.ActiveScene);
        if (game == null) return;
        if (!ReferenceEquals(runtime.ActiveScene, seenScene)) { seenScene = runtime.ActiveScene; seenState = State.None; ReleaseIfHeld(); }
        if (game.state != seenState) { seenState = game.state; stateFrames = 0; }
        else stateFrames++;
        if (Ready != null && !Ready()) return;

        if (heldFrames > 0)
        {
            // A press in progress: keep the finger still, then lift it.
            heldFrames++;
            if (heldFrames > holdFor) { Push(PointerEventKind.Up, heldAt); heldFrames = 0; cooldown = ShotGap; }
            return;
        }
        if (cooldown > 0) { cooldown--; return; }

        switch (game.state)
        {
            case State.Lobby:
            case State.LevelFailed:
                if (stateFrames >= PanelDelay) PanelTap();
                break;
            case State.LevelCompleted:
                var t = game.ui?.transferAnimation;
                if (stateFrames >= PanelDelay && (t == null || !t.isStarted)) PanelTap();
                break;
            case State.SolvingCheckpoint:
                ShootAtStop(game);
                break;
        }
    }

    void PanelTap()
    {
        var c = new Vector2(runtime.Screen.Width * 0.5f, runtime.Screen.Height * 0.5f);
        Press(c, 1);
        PanelTaps++;
        cooldown = PanelDelay;
    }

    void ShootAtStop(Game game)
    {
        var cp = game.checkpoint;
        var cam = game.hero?.camera;
        if (cp == null || cam == null) return;
        WatchStop(cp);
        bool atBall = TryAimAtBall(game, cp, cam, out var screen);
        bool atPieces = false;
        if (!atBall && !TryPickShot(game, cp, cam, out screen, out atPieces)) return;
        WatchProgress(cp);
        int hold = atPieces && ChargeOnPieces ? ChargeFrames(game) : 1;
        Press(screen, hold);
        Shots++;
        if (atBall) { BallShots++; ballShots++; lastBallShot = frame; }
    }

    /// <summary>
    /// At each shot: has anything at the stop changed since the last one (a target broken, pieces knocked loose, a
    /// barrel gone)? After <see cref="StallShots"/> shots that changed nothing the bot says so and aims elsewhere: the
    /// next target in turn, another point of its body.
    /// </summary>
    void WatchProgress(Checkpoint cp)
    {
        long p = Progress(cp);
        if (p != lastProgress) { lastProgress = p; idleShots = 0; return; }
        if (++idleShots < StallShots) return;
        idleShots = 0;
        aimVariant++;
        Stalls++;
        runtime.Log.Write($"autoplay: {StallShots} shots at {cp.SceneObject.Name} changed nothing; trying other aim points ({aimVariant})");
    }

    void WatchStop(Checkpoint cp)
    {
        if (ReferenceEquals(cp, watchedStop)) return;
        watchedStop = cp;
        lastProgress = -1;
        idleShots = 0;
        aimVariant = 0;
        ballShots = 0;
        lastBallShot = -BallGap;
    }

    /// <summary>A target other than an enemy that must be broken for its stop to be won: a chest, or a kind like it.</summary>
    static bool IsProp(ICheckpointTarget t, [NotNullWhen(true)] out IPieceOwner? prop)
    {
        prop = t as IPieceOwner;
        return prop != null && t is not Enemy && t.HoldsStop;
    }

    static long Progress(Checkpoint cp)
    {
        long p = 0;
        foreach (var e in cp.enemies) p += e.nDetachedVoxels + (e.isVoxelized ? 1 : 0) + (e.isDead ? 1 : 0);
        foreach (var t in cp.targets)
        {
            if (!IsProp(t, out var c)) continue;
            p += (c.IsVoxelized ? 1 : 0) + (c.IsFinished ? 1 : 0);
            var v = c.Voxels;
            for (int i = 0; i < v.Count; i++) if (v[i].isDetached) p++;
        }
        foreach (var b in cp.barrels) if (b.isDestroyed) p++;
        return p;
    }

    /// <summary>
    /// A disco ball sprays a bullet at every standing target of its stop, so it is worth a shot while at least two
    /// targets stand whole: one shot breaks them all. A ball whose shots changed nothing is left alone.
    /// </summary>
    bool TryAimAtBall(Game game, Checkpoint cp, Camera cam, out Vector2 screen)
    {
        screen = default;
        if (ballShots >= BallShotsPerStop || frame - lastBallShot < BallGap || aimVariant > 0) return false;
        int whole = 0;
        foreach (var e in cp.enemies) if (!e.isDead && !e.isVoxelized) whole++;
        foreach (var t in cp.targets) if (IsProp(t, out var c) && !c.IsFinished && !c.IsVoxelized) whole++;
        if (whole < 2) return false;
        balls.Clear();
        cp.SceneObject.GetComponentsInChildren(balls);
        for (int i = 0; i < balls.Count; i++)
            if (ReferenceEquals(balls[i].checkpoint, cp) && TryAimAtBody(game, cam, balls[i], 0, out screen)) return true;
        return false;
    }

    int ChargeFrames(Game game)
    {
        float hold = game.globalSettings?.weaponChargeHoldDuration ?? 0f;
        return (int)MathF.Ceiling(hold * 60f) + 2;
    }

    /// <summary>
    /// The next thing to shoot: the nearest walking enemy, then any enemy, then the chests; whole targets at the
    /// middle of their body, broken ones at one of their pieces still attached. A standing barrel goes first once a
    /// target is broken, since its blast finishes every broken target of the stop.
    /// </summary>
    bool TryPickShot(Game game, Checkpoint cp, Camera cam, out Vector2 screen, out bool atPieces)
    {
        screen = default;
        atPieces = false;
        bool anyBroken = false;
        for (int i = 0; i < cp.enemies.Count; i++) if (!cp.enemies[i].isDead && cp.enemies[i].isVoxelized) anyBroken = true;
        for (int i = 0; i < cp.targets.Count; i++) if (IsProp(cp.targets[i], out var c) && !c.IsFinished && c.IsVoxelized) anyBroken = true;

        if (anyBroken && aimVariant == 0)
            for (int i = 0; i < cp.barrels.Count; i++)
                if (!cp.barrels[i].isDestroyed && TryAimAtBody(game, cam, cp.barrels[i], 0, out screen)) return true;

        // Walking enemies first, nearest first: they are the ones that come for the hero.
        enemies.Clear();
        for (int i = 0; i < cp.enemies.Count; i++) if (!cp.enemies[i].isDead) enemies.Add(cp.enemies[i]);
        var hero = game.hero!.Transform.Position;
        enemies.Sort((a, b) =>
        {
            int wa = a.type == Enemy.Type.Walking ? 0 : 1, wb = b.type == Enemy.Type.Walking ? 0 : 1;
            if (wa != wb) return wa.CompareTo(wb);
            return Vector3.DistanceSquared(a.Transform.Position, hero).CompareTo(Vector3.DistanceSquared(b.Transform.Position, hero));
        });
        order.Clear();
        for (int i = 0; i < enemies.Count; i++) order.Add((enemies[i], enemies[i].isVoxelized));
        for (int i = 0; i < cp.targets.Count; i++)
            if (IsProp(cp.targets[i], out var c) && !c.IsFinished) order.Add(((Component)c, c.IsVoxelized));
        int n = order.Count;
        if (n == 0) return false;
        // Once shots stop landing, each stall starts from the next target and a further point of a whole body.
        int start = aimVariant % n;
        int offset = aimVariant / n;
        for (int k = 0; k < n; k++)
        {
            var (target, broken) = order[(start + k) % n];
            if (TryAimAt(game, cam, target, broken, offset, out screen, out atPieces)) return true;
        }
        return false;
    }

    bool TryAimAt(Game game, Camera cam, Component target, bool broken, int offset, out Vector2 screen, out bool atPieces)
    {
        atPieces = broken;
        if (!broken) return TryAimAtBody(game, cam, target, offset, out screen);
        pieces.Clear();
        target.SceneObject.GetComponentsInChildren(pieces);
        // Start from a random piece so that shots spread over the target instead of all striking one spot.
        int n = pieces.Count;
        int start = n > 0 ? pick.Next(n) : 0;
        for (int k = 0; k < n; k++)
        {
            var v = pieces[(start + k) % n];
            if (v.isDetached || !v.SceneObject.ActiveInHierarchy) continue;
            if (TryScreen(game, cam, v.Transform.Position, target.SceneObject, out screen)) return true;
        }
        screen = default;
        return false;
    }

    /// <summary>
    /// Aims at the middle of the first solid or trigger collider of the target that the shot's ray can meet; with an
    /// offset, at another point of it (see <see cref="AimOffsets"/>), falling back on the middle when that one is hidden.
    /// </summary>
    bool TryAimAtBody(Game game, Camera cam, Component target, int offset, out Vector2 screen)
    {
        candidates.Clear();
        target.SceneObject.GetComponentsInChildren(candidates);
        var shift = AimOffsets[offset % AimOffsets.Length];
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not Collider c || !c.IsActiveAndEnabled) continue;
            if ((game.raycastMask2 & (1 << c.SceneObject.Layer)) == 0) continue;
            var size = c is BoxCollider box ? box.Size : c is SphereCollider sphere ? new Vector3(sphere.Radius * 2f) : Vector3.Zero;
            if (shift != Vector3.Zero && TryScreen(game, cam, c.Transform.TransformPoint(c.Center + shift * size), target.SceneObject, out screen)) return true;
            if (TryScreen(game, cam, c.Transform.TransformPoint(c.Center), target.SceneObject, out screen)) return true;
        }
        screen = default;
        return false;
    }

    /// <summary>The pixel of <paramref name="world"/>, when it is on screen and the shot's ray through it meets <paramref name="owner"/> first.</summary>
    bool TryScreen(Game game, Camera cam, Vector3 world, SceneObject owner, out Vector2 screen)
    {
        var s = cam.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        if (s.Z <= cam.Near || s.X < 0 || s.Y < 0 || s.X > runtime.Screen.Width || s.Y > runtime.Screen.Height) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (!runtime.Physics.RaycastAsStepped(ray.Origin, ray.Direction, Game.RaycastDistance, game.raycastMask2, out var hit)) return false;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.SceneObject == owner) return true;
        return false;
    }

    void Press(Vector2 at, int frames)
    {
        Push(PointerEventKind.Move, at);
        Push(PointerEventKind.Down, at);
        heldAt = at;
        holdFor = Math.Max(1, frames);
        heldFrames = 1;
    }

    void ReleaseIfHeld()
    {
        if (heldFrames == 0) return;
        Push(PointerEventKind.Up, heldAt);
        heldFrames = 0;
    }

    void Push(PointerEventKind kind, Vector2 at)
    {
        var e = new PointerEvent(kind, at.X, at.Y);
        if (Sink != null) Sink(e);
        else runtime.Input.Push(e);
        Events.Add((frame, e));
    }

    /// <summary>The pushed events as an input script ("FRAME down X Y" lines).</summary>
    public string ToScript()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (f, e) in Events)
            sb.Append(f.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ')
              .Append(e.Kind switch { PointerEventKind.Down => "down", PointerEventKind.Up => "up", _ => "move" }).Append(' ')
              .Append(e.X.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)).Append(' ')
              .Append(e.Y.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}
