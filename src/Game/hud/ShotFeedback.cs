using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;

namespace Cubeburst.Play.Hud;

/// <summary>
/// What a shot shows the player: a marker where the held finger aims, a meter under it that fills over the charge
/// time and says when the shot is charged, and a short mark where a hero's bullet strikes. It only reads the
/// controller's aim and the bullet pools.
/// </summary>
public sealed class ShotFeedback : Component
{
    public const float HitMarkerDuration = 0.3f;
    public const float HitMarkerPop = 0.5f;

    public SceneObject? marker;
    public Transform? chargeFill;
    public HudImage? chargeFillImage;
    public SceneObject? chargedLabel;
    public SceneObject? hitMarker;
    public Color chargingColor = new(1f, 1f, 1f);
    public Color chargedColor = new(1f, 0.82f, 0.2f);

    [NotConfigured] public float charge;
    [NotConfigured] public float hitMarkerTime;

    Game? game;
    Canvas? canvas;
    Vector3 fillPosition0;
    float fillWidth;
    bool fillKnown;
    float[] left1 = Array.Empty<float>();
    float[] left2 = Array.Empty<float>();

    protected override void OnCreate()
    {
        game = FindService<Game>();
        canvas = SceneObject.GetComponentInParent<Canvas>();
        marker?.SetActive(false);
        hitMarker?.SetActive(false);
        chargedLabel?.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (game == null || canvas == null) return;
        UpdateAim(game);
        WatchHits(game);
        UpdateHitMarker();
    }

    void UpdateAim(Game g)
    {
        bool aiming = g.shootingEnabled && g.touchStarted;
        if (marker != null && marker.ActiveSelf != aiming) marker.SetActive(aiming);
        if (!aiming) { charge = 0f; return; }
        if (marker != null) marker.Transform.LocalPosition = ToCanvas(Input.Position);
        float hold = g.globalSettings?.weaponChargeHoldDuration ?? 0f;
        bool charged = g.hero?.weapon?.isCharged == true;
        charge = charged ? 1f : hold > 0f ? Mathx.Clamp01((Time.Now - g.touchStartTime) / hold) : 1f;
        if (chargedLabel != null && chargedLabel.ActiveSelf != charged) chargedLabel.SetActive(charged);
        if (chargeFillImage != null) chargeFillImage.Color = charged ? chargedColor : chargingColor;
        if (chargeFill == null) return;
        if (!fillKnown)
        {
            fillKnown = true;
            fillPosition0 = chargeFill.LocalPosition;
            fillWidth = chargeFill.SceneObject.GetComponent<HudElement>()?.LayoutSize.X ?? 0f;
        }
        // Filled from the left: the bar keeps its left end and grows to the right.
        var s = chargeFill.LocalScale;
        chargeFill.LocalScale = new Vector3(MathF.Max(0.001f, charge), s.Y, s.Z);
        chargeFill.LocalPosition = fillPosition0 - new Vector3((1f - charge) * fillWidth * 0.5f, 0f, 0f);
    }

    Vector3 ToCanvas(Vector2 pixel)
    {
        var c = canvas!.ScreenToCanvas(pixel, Runtime.Screen.Width, Runtime.Screen.Height);
        return new Vector3(c.X, c.Y, 0f);
    }

    void WatchHits(Game g)
    {
        if (left1.Length != g.bullets1.Count) left1 = new float[g.bullets1.Count];
        if (left2.Length != g.bullets2.Count) left2 = new float[g.bullets2.Count];
        Watch(g, g.bullets1, left1);
        Watch(g, g.bullets2, left2);
    }

    void Watch(Game g, List<Bullet> pool, float[] left)
    {
        float dt = Time.Delta;
        for (int i = 0; i < pool.Count; i++)
        {
            var b = pool[i];
            float now = b.LifeTimer, before = left[i];
            left[i] = now;
            // Stopped with time to spare: it struck something, not just ran out.
            if (b.isFromHero && now <= 0f && before > dt + 1e-4f) ShowHit(g, b.Transform.Position);
        }
    }

    void ShowHit(Game g, Vector3 at)
    {
        var cam = g.hero?.camera;
        if (hitMarker == null || cam == null) return;
        var p = cam.WorldToScreenPoint(at);
        if (p.Z <= 0f) return;
        hitMarker.SetActive(true);
        hitMarker.Transform.LocalPosition = ToCanvas(new Vector2(p.X, p.Y));
        hitMarkerTime = HitMarkerDuration;
    }

    void UpdateHitMarker()
    {
        if (hitMarker == null || hitMarkerTime <= 0f) return;
        hitMarkerTime -= Time.Delta;
        if (hitMarkerTime <= 0f) { hitMarker.SetActive(false); return; }
        // A quick pop: large at the strike, settling to its own size.
        float t = 1f - hitMarkerTime / HitMarkerDuration;
        hitMarker.Transform.LocalScale = Vector3.One * (1f + HitMarkerPop * (1f - t) * (1f - t));
    }
}
