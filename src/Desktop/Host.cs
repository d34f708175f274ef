using System.Diagnostics;
using System.Reflection;
using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>
/// The frame loop both hosts share: feed input, step, draw. What differs is the clock (fixed or real), where input
/// comes from and whether anything is drawn. One rule for failures in either: a content error exits 3; any other
/// exception is logged with where it happened (a hook names its object, component and hook), the report is written
/// and the exit code is 1.
/// </summary>
public abstract class Host
{
    readonly Stopwatch clock = new();
    double lastFrameAt;

    protected Host(HostOptions options, InputScript? script)
    {
        Options = options;
        Script = script;
    }

    public HostOptions Options { get; }
    public InputScript? Script { get; }

    /// <summary>Where component types come from; the game's assembly unless a test gives its own.</summary>
    public Assembly[] Behaviours { get; init; } = Array.Empty<Assembly>();

    public TextWriter Error { get; init; } = Console.Error;

    /// <summary>The game once built; kept after the run for a look at where it stopped.</summary>
    public GameSession? Session { get; private set; }
    protected long Frame { get; private set; }

    /// <summary>Exit code of the run once the loop has stopped of its own accord (a failed screenshot, say).</summary>
    protected int StopCode { get; set; } = ExitCode.Ok;

    /// <summary>Prepares the host (opens the window); a code other than 0 ends the run before the game starts.</summary>
    protected virtual int Open() => ExitCode.Ok;

    /// <summary>Where the game's debug log goes.</summary>
    protected abstract void Log(string line);

    /// <summary>A line that must be seen even when the run goes badly: flushed at once.</summary>
    protected abstract void LogUrgent(string line);

    /// <summary>Whether the log gets a failure's stack trace besides its one-line message.</summary>
    protected virtual bool KeepsStackTraces => Options.Verbose;

    /// <summary>Called once the session is built, before its first scene loads.</summary>
    protected virtual void Prepare(GameSession session) { }

    /// <summary>Whether the loop goes on to another frame (the window may have been closed).</summary>
    protected virtual bool KeepRunning => true;

    /// <summary>Queues this frame's device input (the script's events are queued before it).</summary>
    protected virtual void FeedInput(Runtime runtime) { }

    /// <summary>Draws the frame just stepped; false ends the run after it (set <see cref="StopCode"/> first).</summary>
    protected virtual bool Draw(Runtime runtime, bool lastFrame) => true;

    /// <summary>Ends the frame: waits for the display or a frame cap.</summary>
    protected virtual void EndFrame() { }

    protected virtual void Close() { }

    public int Run()
    {
        using var folderLock = DataFolderLock.Take(Options.DataDir);
        if (folderLock == null)
        {
            Error.WriteLine($"cubeburst: another copy of the game is using the data folder {Options.DataDir}; close it first, or give this one its own --data-dir");
            return ExitCode.DataFolderInUse;
        }
        int code = Open();
        if (code != ExitCode.Ok) { Close(); return code; }
        try
        {
            Session = GameSession.Create(Options.ContentDir, Options.DataDir, Options.Seed, Log, Behaviours);
            var runtime = Session.Runtime;
            // Worker threads do not finish in the same order twice; a run on a fixed clock must repeat exactly.
            runtime.Physics.UseMultiThreading = Options.FixedDelta == null;
            Log(runtime.Physics.UseMultiThreading ? "physics: worker threads (real clock)" : "physics: one thread (fixed frame time)");
            Prepare(Session);
            Session.Start(Options.Scene);
            code = Loop(runtime);
        }
        catch (ContentException e)
        {
            LogUrgent("content error: " + e.Message);
            Error.WriteLine(e.Message);
            code = ExitCode.ContentError;
        }
        catch (Exception e)
        {
            // A hook's failure already says where; anything else is the host's own.
            var what = e is HookException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            LogUrgent("ERROR: " + what);
            if (KeepsStackTraces) LogUrgent(e.ToString());
            Error.WriteLine("cubeburst: " + what);
            code = ExitCode.Failed;
        }
        finally
        {
            try
            {
                if (Session != null && Options.ReportFile != null) RunReport.Write(Options.ReportFile, Session, Frame);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Error.WriteLine($"cubeburst: cannot write the report {Options.ReportFile}: {e.Message}");
                if (code == ExitCode.Ok) code = ExitCode.ReportNotWritten;
            }
            Close();
        }
        return code;
    }

    int Loop(Runtime runtime)
    {
        float? fixedDelta = Options.FixedDelta;
        clock.Restart();
        lastFrameAt = 0;
        while (Options.Frames is not int n || Frame < n)
        {
            if (!KeepRunning) break;
            Script?.Feed(Frame, runtime.Input);
            FeedInput(runtime);
            double now = clock.Elapsed.TotalSeconds;
            float dt = fixedDelta ?? (float)(now - lastFrameAt);
            lastFrameAt = now;
            runtime.Step(dt);
            Frame++;
            if (!Draw(runtime, Options.Frames is int m && Frame >= m)) return StopCode;
            EndFrame();
        }
        return StopCode;
    }
}
