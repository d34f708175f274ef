using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>Runs the game with no window on a fixed clock: for tests, benchmarks and automated play. The log goes to standard output.</summary>
public sealed class HeadlessHost : Host
{
    readonly TextWriter output;
    readonly bool ownsOutput;

    public HeadlessHost(HostOptions options, InputScript? script, TextWriter? output = null) : base(options, script)
    {
        ownsOutput = output == null;
        this.output = output ?? new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
    }

    protected override void Log(string line) => output.WriteLine(line);

    protected override int Open()
    {
        Log(ContentLine);
        return ExitCode.Ok;
    }

    // Nothing sounds here; what would have is kept for checks.
    protected override void Prepare(GameSession session) => session.Runtime.Audio.Recording = true;

    protected override void LogUrgent(string line)
    {
        output.WriteLine(line);
        output.Flush();
    }

    protected override void Close()
    {
        output.Flush();
        if (ownsOutput) output.Dispose();
    }
}
