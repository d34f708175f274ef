using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Hud;

/// <summary>
/// Warns of a walking enemy closing in on the hero or the hostage: a marker over the nearest one, the screen's edges
/// pulsing red faster and stronger as it nears, and a beep at each pulse. It reads the stop's enemies; an enemy that
/// comes within the stop's <see cref="Checkpoint.tooCloseDistance"/> of the hero ends the level, and the player should
/// see that coming.
/// </summary>
public sealed class DangerCue : Component
{
    /// <summary>From this far away (scene units past the failing distance) the cue starts to grow.</summary>
    public const float WarnRange = 6f;
    /// <summary>A hostage is caught a little before an enemy's centre reaches its own.</summary>
    public const float HostageReach = 1f;
    public const float HeadHeight = 2.3f;

    public SceneObject? marker;
    public HudImage[] edges = Array.Empty<HudImage>();
    public Color edgeColor = new(0.9f, 0.08f, 0.05f, 0.55f);

    /// <summary>0 with nothing walking in, up to 1 when the enemy is at the failing distance.</summary>
    [NotConfigured] public float danger;
    [NotConfigured] public Enemy? nearest;

    Game? game;
    Canvas? canvas;
    float phase;

    protected override void OnCreate()
    {
        game = FindService<Game>();
        canvas = SceneObject.GetComponentInParent<Canvas>();
        marker?.SetActive(false);
        SetEdges(0f);
    }

    protected override void OnLateUpdate()
    {
        nearest = null;
        danger = 0f;
        var g = game;
        if (g != null && g.state == Game.State.SolvingCheckpoint && g.checkpoint != null && g.hero != null)
            Measure(g.checkpoint, g.hero.Transform.Position);
        if (nearest == null)
        {
            if (marker != null && marker.ActiveSelf) marker.SetActive(false);
            SetEdges(0f);
            phase = 0f;
            return;
        }
        // Faster as it nears: about one pulse a second far off, three at the hero.
        float before = phase;
        phase += Time.Delta * (1f + 2f * danger);
        if (MathF.Floor(phase) != MathF.Floor(before)) Audio.Play("danger");
        // Reduced motion: the edges hold steady at their middle strength and the marker keeps still; the beeps go on.
        float pulse = Runtime.PlayerOptions.ReducedMotion ? 0.5f : 0.5f + 0.5f * MathF.Cos(phase * MathF.Tau);
        SetEdges((0.25f + 0.75f * danger) * (0.35f + 0.65f * pulse));
        PlaceMarker(g!, nearest, pulse);
    }

    void Measure(Checkpoint cp, Vector3 hero)
    {
        float best = float.MaxValue;
        var hostage = cp.hostage != null && cp.hostage.IsActiveAndEnabled ? cp.hostage.Transform.Position : (Vector3?)null;
        for (int i = 0; i < cp.enemies.Count; i++)
        {
            var e = cp.enemies[i];
            if (e.type != Enemy.Type.Walking || e.isDead || !e.AnimationStarted) continue;
            var p = e.Transform.Position;
            float d = Vector3.Distance(p, hero) - cp.tooCloseDistance;
            if (hostage is Vector3 h) d = MathF.Min(d, Vector3.Distance(p, h) - HostageReach);
            if (d < best) { best = d; nearest = e; }
        }
        if (nearest != null) danger = Mathx.Clamp01(1f - best / WarnRange);
    }

    void PlaceMarker(Game g, Enemy e, float pulse)
    {
        var cam = g.hero?.camera;
        if (marker == null || cam == null || canvas == null) return;
        var p = cam.WorldToScreenPoint(e.Transform.Position + new Vector3(0f, HeadHeight, 0f));
        if (p.Z <= 0f) { if (marker.ActiveSelf) marker.SetActive(false); return; }
        if (!marker.ActiveSelf) marker.SetActive(true);
        int w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        // Kept on the screen: a walker at the edge of the view still shows where it is.
        float m = 0.08f * Math.Min(w, h);
        var at = new Vector2(Math.Clamp(p.X, m, w - m), Math.Clamp(p.Y, m * 2f, h - m));
        var c = canvas.ScreenToCanvas(at, w, h);
        marker.Transform.LocalPosition = new Vector3(c.X, c.Y + 12f * pulse, 0f);
        marker.Transform.LocalScale = Vector3.One * (0.9f + 0.3f * danger + 0.1f * pulse);
    }

    void SetEdges(float alpha)
    {
        var c = edgeColor with { A = edgeColor.A * alpha };
        for (int i = 0; i < edges.Length; i++)
        {
            var e = edges[i];
            if (e == null) continue;
            bool show = alpha > 0.001f;
            if (e.SceneObject.ActiveSelf != show) e.SceneObject.SetActive(show);
            e.Color = c;
        }
    }
}
