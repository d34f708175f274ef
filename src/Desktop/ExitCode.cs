namespace Cubeburst.Desktop;

/// <summary>What the program's exit code means; both hosts and the command line use these.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>The game failed while running: the log names the object, component and hook.</summary>
    public const int Failed = 1;
    public const int BadArguments = 2;
    public const int ContentError = 3;
    public const int NoDisplay = 4;
    /// <summary>Another copy of the program is running on the same data folder; this one changed nothing.</summary>
    public const int DataFolderInUse = 5;
    /// <summary>The run went through, but the file asked by --report could not be written.</summary>
    public const int ReportNotWritten = 6;
    /// <summary>The file asked by --screenshot could not be written.</summary>
    public const int ScreenshotNotWritten = 7;
    /// <summary>The frames ran out before the levels asked by --levels were completed.</summary>
    public const int LevelsNotCompleted = 8;
    /// <summary>The file asked by --record could not be written (a folder, say); checked before the game starts.</summary>
    public const int RecordingNotWritten = 9;
    /// <summary>SIGINT (Ctrl+C) ended the run, as Esc does: report and settings written. 128 + the signal's number, as shells tell it.</summary>
    public const int Interrupted = 130;
    /// <summary>SIGTERM (logout, shutdown, kill) ended the run, as Esc does.</summary>
    public const int Terminated = 143;
}
