using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

/// <summary>
/// Scene-wide look: ambient light, sky, fog, shadows, occlusion, smooth edges and hit feedback. One per scene; a scene
/// without one is drawn plainly (<see cref="Plain"/>: the camera's clear colour; no sky, fog, shadows, occlusion or multisampling).
/// </summary>
public sealed class RenderSettings : Component
{
    public static readonly Color DefaultAmbient = new(0.42f, 0.44f, 0.5f);

    /// <summary>The look of a scene without settings: lit, but with no sky, fog, shadows, multisampling or occlusion.</summary>
    public static readonly RenderSettings Plain = new() { Sky = false, Fog = false, Shadows = false, Antialiasing = false, AmbientOcclusion = false };

    public Color AmbientColor { get; set; } = DefaultAmbient;

    /// <summary>A vertical gradient behind everything, from the horizon colour up to the top colour.</summary>
    public bool Sky { get; set; } = true;
    public Color SkyTopColor { get; set; } = new(0.33f, 0.58f, 0.9f);
    public Color SkyHorizonColor { get; set; } = new(0.8f, 0.9f, 0.98f);

    /// <summary>Surfaces fade into the horizon colour between these depths in front of the camera.</summary>
    public bool Fog { get; set; } = true;
    [ValueRange(0, 1e6)] public float FogStart { get; set; } = 30f;
    [ValueRange(0, 1e6)] public float FogEnd { get; set; } = 70f;

    /// <summary>Shadows of the main light, over a square of about this many units around the camera's view.</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>Texels along each side of the shadow map (256 to 8192).</summary>
    [ValueRange(256, 8192)] public int ShadowResolution { get; set; } = 1024;
    [ValueRange(2, 1000)] public float ShadowDistance { get; set; } = 28f;
    /// <summary>How much of the main light a shadow takes away, 0 to 1.</summary>
    [ValueRange(0, 1)] public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>The creases and inner corners of voxel models darkened (built into their meshes).</summary>
    public bool AmbientOcclusion { get; set; } = true;

    /// <summary>Smooth edges (multisampling, where the window has it).</summary>
    public bool Antialiasing { get; set; } = true;

    /// <summary>Renderers told to flash tint towards white; strength scales every flash.</summary>
    public bool HitFlash { get; set; } = true;
    [ValueRange(0, 1)] public float HitFlashStrength { get; set; } = 1f;

    /// <summary>Cameras told to shake sway; strength scales every shake.</summary>
    public bool CameraShake { get; set; } = true;
    [ValueRange(0, 10)] public float CameraShakeStrength { get; set; } = 1f;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Settings = this;

    protected internal override void OnDisable()
    {
        var w = RenderWorld.Of(Runtime);
        if (w.Settings == this) w.Settings = null;
    }
}
