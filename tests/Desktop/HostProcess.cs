using System.Diagnostics;
using System.Text.Json;

namespace Cubeburst.Tests.Desktop;

/// <summary>Runs the program as a child process, the way a player or a script does.</summary>
public sealed class HostProcess
{
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped content plus the stages only tests play on (Level1 to Level5, the showcases, the Arena prefab).</summary>
    public static string Stages => Path.Combine(AppContext.BaseDirectory, "stages");

    public int ExitCode { get; private init; }
    public string StdOut { get; private init; } = "";
    public string StdErr { get; private init; } = "";

    public static HostProcess Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cubeburst.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) { p.Kill(); throw new TimeoutException("the host did not exit"); }
        return new HostProcess { ExitCode = p.ExitCode, StdOut = output, StdErr = err.Result };
    }

    public static JsonElement ReadReport(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    /// <summary>A copy of the shipped content a test may change.</summary>
    public static string CopyContent(string into)
    {
        foreach (var f in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(into, Path.GetRelativePath(ShippedContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            // Copy throws if the target file exists, so the destination must not already hold
            // these files.
            File.Copy(f, dest);
        }
        return into;
    }
}
