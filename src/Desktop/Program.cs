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
        Console.Error.WriteLine("the window is not available in this build yet; run with --headless");
        return ExitBadArguments;
    }
}
