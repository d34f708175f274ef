/*
 * Runs the program once from its command line: content validation, model inspection or a game
 * host, the first of these that the options select, with the chosen path's result as the exit
 * code.
 */
using Cubeburst.Desktop.CommandLine;
using Cubeburst.Desktop.Content;
using Cubeburst.Desktop.Input;
using Cubeburst.Desktop.Validation;
using Cubeburst.Desktop.Window;

namespace Cubeburst.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = new HostCommand();
        var options = command.Parse(args, Console.Out, Console.Error, out int code);
        if (options == null) return code;
        if (options.Validate) return ContentValidator.Run(options.ContentDir, Console.Out);
        if (options.InspectFile != null) return ModelInspection.Run(options.InspectFile, Console.Out, Console.Error);
        InputScript? script;
        // I/O, access and format failures while loading end the run as a bad argument, with the
        // message and usage on standard error; other exceptions pass through.
        try { script = InputScript.Load(options.InputFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(command.Usage);
            return ExitCode.BadArguments;
        }
        Host host = options.Headless ? new HeadlessHost(options, script) : new WindowHost(options, script);
        using var signals = new StopSignals(host);
        return host.Run();
    }
}
