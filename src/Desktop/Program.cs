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
        static int BadArguments(string? why)
        {
            Console.Error.WriteLine("error: " + why);
            Console.Error.WriteLine(HostOptions.Usage);
            return ExitBadArguments;
        }

        var options = HostOptions.Parse(args, out var error);
        if (options == null) return BadArguments(error);
        InputScript? script;
        try { script = InputScript.Load(options.InputFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return BadArguments(e.Message); }
        if (options.Headless) return HeadlessHost.Run(options, script);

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
