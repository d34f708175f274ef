namespace Cubeburst.Engine.Physics;

/// <summary>Running totals of the physics steps: where the time went and what the solver allocated.</summary>
internal struct PhysicsStats
{
    /// <summary>Fixed steps run.</summary>
    public long Steps;

    /// <summary>Managed bytes the solver itself allocated on the game thread during steps (not ours to remove).</summary>
    public long SolverBytes;

    /// <summary>Managed bytes the physics layer itself allocated during steps, events not counting (aim: none once warm).</summary>
    public long OwnBytes;

    /// <summary>Stopwatch ticks spent rebuilding changed bodies, following transforms, in the solver, writing poses back, finding events and delivering them.</summary>
    public long FlushTicks, BeforeTicks, SolverTicks, AfterTicks, EventTicks, DeliverTicks;

    /// <summary>Trigger and contact events queued (each delivered to both sides).</summary>
    public long TriggerEvents, ContactEvents;

    /// <summary>Milliseconds of the given ticks per step so far.</summary>
    public readonly double MsPerStep(long ticks) => Steps == 0 ? 0 : ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Steps;

    public override readonly string ToString() =>
        $"{Steps} steps: flush {MsPerStep(FlushTicks):F3} before {MsPerStep(BeforeTicks):F3} solver {MsPerStep(SolverTicks):F3} after {MsPerStep(AfterTicks):F3} " +
        $"events {MsPerStep(EventTicks):F3} deliver {MsPerStep(DeliverTicks):F3} ms/step, {TriggerEvents} trigger and {ContactEvents} contact events, solver {SolverBytes} B, own {OwnBytes} B";
}
