using Cubeburst.Engine;

namespace Cubeburst.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;
    public const int ExitContentError = 3;
    public const int ExitNoDisplay = 4;

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return ExitBadArguments;
        }
        if (options.Headless) return HeadlessHost.Run(options);

        InputScript? script;
        try { script = InputScript.Load(options.InputFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return ExitBadArguments;
        }
        var window = new WindowOptions
        {
            Width = options.Width ?? 540,
            Height = options.Height ?? 960,
            VSync = options.Fps == null,
            FpsCap = options.Fps ?? 0,
            ContentRoot = options.ContentDir,
            DataFolder = options.DataDir,
            Verbose = options.Verbose,
            ScreenshotPath = options.ScreenshotFile,
            ScreenshotFrames = options.Frames ?? 1,
            MaxFrames = options.Frames,
            FixedDelta = options.DtGiven ? options.Dt : 0f,
            BeforeFrame = script == null ? null : (frame, rt) => script.Feed(frame, rt.Input),
        };
        return WindowHost.Run(window, sink => GameSession.Open(options.ContentDir, options.DataDir, options.Seed, options.Scene, sink).Runtime);
    }
}
