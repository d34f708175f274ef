/*
 * Samples the frame rate twice a second on the unscaled clock and writes the current and averaged
 * values to the label on the same object. Each update past the due time stores one sample in a
 * ring of ten, averages the ring and rewrites the label only if a shown number changed. The sample
 * is the rate of that single frame, not a count of frames over the half second.
 */
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Play.Hud;

/// <summary>Frame-rate readout: a sample every half second of real time, with a running average of ten.</summary>
public sealed class FPSText : Component
{
    TextLabel? text;
    float nextUpdateTime;
    int[] history = new int[10];
    int historyIndex;
    int shownFps = -1, shownAvg = -1;

    protected override void OnCreate()
    {
        text = GetComponent<TextLabel>();
        history = new int[10];
        historyIndex = 0;
    }

    protected override void OnUpdate()
    {
        float now = Time.UnscaledNow;
        if (!(now > nextUpdateTime)) return;
        float dt = Time.UnscaledDelta;
        int fps = dt > 0f ? Mathx.Truncate(MathF.Min(1f / dt, int.MaxValue)) : 0;
        history[historyIndex] = fps;
        historyIndex = (historyIndex + 1) % history.Length;
        int r = 0, sum = 0;
        for (int i = 0; i < history.Length; i++)
        {
            // An empty slot, or a sample of 0, repeats the last non-zero value before it, so the
            // average is usable before the ring fills: a first sample of 60 sums to 600 and
            // averages 60.
            if (history[i] != 0) r = history[i];
            sum += r;
        }
        int avg = sum / 10;
        // Same numbers, same text: skip making a new string.
        if (text != null && (fps != shownFps || avg != shownAvg))
        {
            text.Text = "FPS: " + NumberText.Of(fps) + " (avg: " + NumberText.Of(avg) + ")";
            shownFps = fps; shownAvg = avg;
        }
        nextUpdateTime = now + 0.5f;
    }
}
