/*
 * Shows a number on a label, either directly or by counting towards it frame by frame. A timed
 * SetValue only records the start, end and duration; OnUpdate then interpolates, rounds and writes
 * when the rounded number changes.
 */
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Hud;

/// <summary>The voxel counter: writes a number at once or counts to it over time.</summary>
public sealed class Voxels : Component
{
    public SceneObject? icon;
    public TextLabel? text;

    bool animStarted;
    float animTime;
    float animDuration;
    int value0;
    int value1;
    int prevValue;

    public bool IsCounting => animStarted;

    public void SetValue(int value) => UpdateText(value);

    public void SetValue(int value, float duration)
    {
        animStarted = true;
        animTime = 0f;
        animDuration = duration;
        // The count starts from what the label shows, so a new call during a count carries on from
        // the visible number. A missing or non-numeric label starts it at 0.
        value0 = NumberText.Parse(text?.Text);
        value1 = value;
    }

    protected override void OnUpdate()
    {
        if (!animStarted) return;
        animTime += Time.Delta;
        float t = Anim.Progress(animTime, animDuration);
        // Clamping makes the last step land exactly on value1.
        if (t > 1f) { animStarted = false; t = 1f; }
        int n = Mathx.RoundToNearest(Mathx.Lerp(value0, value1, t));
        if (n != prevValue)
        {
            // Only a rising count ticks; counting down is silent.
            if (n > prevValue) Audio.Play("tick");
            UpdateText(n);
            prevValue = n;
        }
    }

    public void UpdateText(int v)
    {
        if (text != null) text.Text = NumberText.Of(v);
    }
}
