namespace Cubeburst.Engine.Core;

/// <summary>One log for the process: lines go to every sink as given.</summary>
public sealed class DebugLog
{
    readonly List<Action<string>> sinks = new();

    public void AddSink(Action<string> sink) => sinks.Add(sink);
    public void RemoveSink(Action<string> sink) => sinks.Remove(sink);

    public void Write(string line)
    {
        for (int i = 0; i < sinks.Count; i++) sinks[i](line);
    }

    public void Warning(string line) => Write("WARNING: " + line);
}
