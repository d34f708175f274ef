/*
 * Checks how the headless host's frame loop ends on an error and how it sets up physics.
 * RunHeadless builds a HeadlessHost inside the test process, with its two output streams caught
 * separately, and runs a scene from a temporary content folder. ThrowsOnFrame supplies the failure
 * from within a frame tick.
 */
using Cubeburst.Desktop;
using Cubeburst.Desktop.CommandLine;
using Cubeburst.Engine.Core;
using Cubeburst.Tests.Engine.Content;

namespace Cubeburst.Tests.Desktop;

/// <summary>Throws in the frame tick of the frame it is told.</summary>
public sealed class ThrowsOnFrame : Component
{
    /// <summary>
    /// Counted from 1 over this component's own updates; the scene may set another number.
    /// </summary>
    public int frame = 3;
    int seen;
    protected internal override void OnUpdate()
    {
        if (++seen == frame) throw new InvalidOperationException("the gun jammed");
    }
}

public sealed class HostLoopTests : IDisposable
{
    readonly ContentFolder content = new();
    readonly string data = Directory.CreateTempSubdirectory("host-loop-").FullName;

    public void Dispose()
    {
        content.Dispose();
        Directory.Delete(data, recursive: true);
    }

    (int code, HeadlessHost host, string stdout, string stderr) RunHeadless(params string[] args)
    {
        // The caller's arguments come first and the fixed ones are added, so a test must not pass
        // --headless, --content or --data-dir itself: a repeated option is refused.
        var options = new HostCommand().Parse(args.Concat(new[] { "--headless", "--content", content.Root, "--data-dir", data }).ToArray(),
            TextWriter.Null, TextWriter.Null, out _)!;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var host = new HeadlessHost(options, null, stdout) { Behaviours = new[] { typeof(ThrowsOnFrame).Assembly }, Error = stderr };
        int code = host.Run();
        return (code, host, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void AFrameTickThatThrowsEndsTheRunWithOneNamingTheHookAndTheReportWritten()
    {
        // Not "Entry" nor a level, so it needs no Game component.
        content.Scene("Jam", """{ "objects": [ { "name": "Game", "children": [ { "name": "Hero", "components": [ { "type": "ThrowsOnFrame", "frame": 3 } ] } ] } ] }""");
        var report = Path.Combine(data, "report.json");
        var (code, _, stdout, stderr) = RunHeadless("--frames", "10", "--report", report, "--scene", "Jam");
        Assert.Equal(ExitCode.Failed, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message gives the object's path, the component, the hook without its On prefix, then
        // the exception's type and text.
        Assert.Contains("/Game/Hero (ThrowsOnFrame).Update: InvalidOperationException: the gun jammed", line);
        Assert.Contains("ERROR: /Game/Hero (ThrowsOnFrame).Update", stdout);
        // Three spaces and 'at' begin each line of a .NET stack trace, so neither stream may hold
        // one.
        Assert.DoesNotContain("   at ", stderr + stdout);
        // The frame that failed is not counted as run.
        Assert.Equal(2, HostProcess.ReadReport(report).GetProperty("frames").GetInt32());
    }

    [Fact]
    public void AFixedClockRunsTheSolverOnOneThread()
    {
        content.Scene("Bare", """{ "objects": [ { "name": "Game" } ] }""");
        // No --dt is needed, since a headless run has a fixed frame time by default.
        var (code, host, stdout, _) = RunHeadless("--frames", "1", "--scene", "Bare");
        Assert.Equal(ExitCode.Ok, code);
        Assert.False(host.Session!.Runtime.Physics.UseMultiThreading);
        Assert.Contains("physics: one thread (fixed frame time)", stdout);
    }
}
