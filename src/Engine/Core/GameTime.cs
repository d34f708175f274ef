namespace Cubeburst.Engine.Core;

/// <summary>Scaled and unscaled clocks, frame deltas and the fixed physics step.</summary>
public sealed class GameTime
{
    public const float MaxDelta = 1f / 3f;
    public const int MaxStepsPerFrame = 8;

    double time, unscaledTime, owed;

    /// <summary>Seconds of each physics step (scaled time).</summary>
    public float FixedDelta { get; set; } = 1f / 60f;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the process started; constant within a frame.</summary>
    public float Now => (float)time;
    public float Delta { get; private set; }
    public float UnscaledNow => (float)unscaledTime;
    public float UnscaledDelta { get; private set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }

    /// <summary>Physics steps owed by the current frame.</summary>
    public int StepsThisFrame { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        UnscaledDelta = MathF.Min(realDelta, MaxDelta);
        unscaledTime += UnscaledDelta;
        Delta = MathF.Min(realDelta * TimeScale, MaxDelta);
        time += Delta;
        FrameCount++;

        owed += Delta;
        int steps = 0;
        double step = FixedDelta;
        while (owed >= step - 1e-9 && steps < MaxStepsPerFrame) { owed -= step; steps++; }
        if (steps == MaxStepsPerFrame && owed >= step) owed %= step; // the rest is dropped
        if (owed < 0) owed = 0;
        StepsThisFrame = steps;
    }

    /// <summary>A paused frame: the unscaled clock goes on, the game clock and physics stand still.</summary>
    internal void BeginPausedFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        UnscaledDelta = MathF.Min(realDelta, MaxDelta);
        unscaledTime += UnscaledDelta;
        Delta = 0f;
        StepsThisFrame = 0;
        FrameCount++;
    }

    internal void CountFixedStep() => FixedStepCount++;
}
