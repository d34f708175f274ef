/*
 * Swings a prompt's scale around the size it had at creation while it is visible. Show and Hide
 * switch both the flag and the object, and the update does nothing while the flag is off. A
 * subclass that overrides OnCreate or OnUpdate must call the base, or the resting scale is never
 * recorded or the pulse stops.
 */
using System.Numerics;
using Cubeburst.Engine.Core;

namespace Cubeburst.Play.Hud;

/// <summary>A prompt that pulses its scale with the game clock while shown.</summary>
public abstract class PulsingPrompt : Component
{
    Vector3 scale0;
    [NotConfigured] public float cycleDuration;
    [NotConfigured] public float amplitude;
    [NotConfigured] public bool isVisible;

    protected PulsingPrompt(float amplitude)
    {
        cycleDuration = 1.5f;
        this.amplitude = amplitude;
    }

    protected override void OnCreate() => scale0 = Transform.LocalScale;

    public void Show()
    {
        isVisible = true;
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        // Only a prompt that was showing makes the sound, so hiding it again is silent.
        if (isVisible) Audio.Play("tap");
        isVisible = false;
        SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!isVisible) return;
        // Reduced motion: the prompt stays still.
        float s = Runtime.PlayerOptions.ReducedMotion ? 0f : amplitude * MathF.Sin(2f * MathF.PI * Time.Now / cycleDuration);
        Transform.LocalScale = scale0 + Vector3.One * s;
    }
}
