using Cubeburst.Desktop.CommandLine;
using Cubeburst.Desktop.Data;
using Cubeburst.Desktop.Input;

namespace Cubeburst.Desktop;

/// <summary>Runs the game with no window on a fixed clock: for tests, benchmarks and automated play. The log goes to standard output.</summary>
public sealed class HeadlessHost : Host
{
    readonly TextWriter output;
    readonly bool ownsOutput;
    readonly LogFold fold = new();

    public HeadlessHost(HostOptions options, InputScript? script, TextWriter? output = null) : base(options, script)
    {
        ownsOutput = output == null;
        this.output = output ?? new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
    }

    protected override void Log(string line)
    {
        if (!fold.Take(line, urgent: false, out var ended)) return;
        if (ended != null) output.WriteLine(ended);
        output.WriteLine(line);
    }

    protected override int Open()
    {
        Log(ContentLine);
        return ExitCode.Ok;
    }

    // Nothing sounds here; what would have is kept for checks.
    protected override void Prepare(GameSession session) => session.Runtime.Audio.Recording = true;

    protected override void LogUrgent(string line)
    {
        fold.Take(line, urgent: true, out var ended);
        if (ended != null) output.WriteLine(ended);
        output.WriteLine(line);
        output.Flush();
    }

    protected override void Close()
    {
        if (fold.End() is string ended) output.WriteLine(ended);
        output.Flush();
        if (ownsOutput) output.Dispose();
    }
}
