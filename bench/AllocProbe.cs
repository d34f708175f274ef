using System.Diagnostics.Tracing;

namespace Cubeburst.Bench;

/// <summary>Counts the runtime's sampled allocation events (about one each 100 KB) by type while <see cref="On"/> is set.</summary>
sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword of the runtime's own event source: its allocation tick names the type allocated.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null || e.Payload == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
