/*
 * Runs a timed scale animation on its own object and hides it at the end. StartAnimation switches
 * the object on, picks a variant, turns it by the camera and enters phase 1. OnUpdate then steps
 * through 0.6 s of pop, 0.4 s of hold and 0.2 s of shrink, restarting animTime at each change.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Hud;

/// <summary>The single label that pops up after a spectacular hit: pop, hold, shrink.</summary>
public sealed class CheerLabel : Component
{
    public SceneObject[] variants = Array.Empty<SceneObject>();

    [NotConfigured] public Game? game;
    bool animStarted;
    float animTime;
    float animDuration;
    Vector3 scale0;
    Vector3 scale1;
    int animPhase;

    /// <summary>
    /// Reads 0 when idle; animPhase itself stays at 3 after a finished run.
    /// </summary>
    public int Phase => animStarted ? animPhase : 0;

    public void StartAnimation(Vector3 p, int index)
    {
        SceneObject.SetActive(true);
        // An index outside the array leaves all variants hidden.
        for (int i = 0; i < variants.Length; i++) variants[i]?.SetActive(i == index);
        var cam = game?.hero?.camera;
        if (cam != null) Transform.Rotation = Mathx.LookRotation(cam.Transform.Position - Transform.Position);
        // The tilt is about the world forward direction read as an axis of the label's own frame: a slight skew,
        // not a plain roll about its z.
        Transform.Rotate(Transform.Forward, Random.Range(-5f, 5f), worldSpace: false);
        // A finished run leaves the scale at zero.
        Transform.LocalScale = Vector3.One;
        animStarted = true;
        animPhase = 1;
        animTime = 0f;
        animDuration = 0.6f;
    }

    protected override void OnUpdate()
    {
        if (!animStarted) return;
        animTime += Time.Delta;
        float t = Anim.Progress(animTime, animDuration);
        switch (animPhase)
        {
            case 1:
                // Setting t to 1 makes the pop end at exactly scale 1, the size held next.
                if (t > 1f) { animPhase = 2; animTime = 0f; animDuration = 0.4f; t = 1f; }
                // A fading sine: about 1.56 at t = 0.25, 0.81 at t = 0.75.
                Transform.LocalScale = Vector3.One * (1f + 0.75f * (1f - t) * MathF.Sin(2f * MathF.PI * t));
                break;
            case 2:
                if (t > 1f)
                {
                    animPhase = 3; animTime = 0f; animDuration = 0.2f;
                    scale0 = Transform.LocalScale;
                    scale1 = Vector3.Zero;
                }
                break;
            case 3:
                if (t > 1f) { animStarted = false; SceneObject.SetActive(false); t = 1f; }
                // Squaring t starts the shrink slowly: halfway through, the scale is still 0.75.
                Transform.LocalScale = Mathx.Lerp(scale0, scale1, t * t);
                break;
        }
    }
}
