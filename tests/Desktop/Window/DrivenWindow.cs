using System.Diagnostics;

namespace Cubeburst.Tests.Desktop.Window;

/// <summary>
/// Runs the game in a window (under an Xvfb of its own where there is one) beside a shell script that drives it with
/// xdotool once the window is up; the script's $WIN is the game's window and $DATA its data folder.
/// </summary>
public static class DrivenWindow
{
    public static readonly string? Xdotool = WindowTests.FindOnPath("xdotool");

    /// <summary>Runs the game with <paramref name="args"/> and then <paramref name="drive"/>; the game must end of itself.</summary>
    public static (int code, string output) Run(string dataDir, IEnumerable<string> args, string drive)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "cubeburst.dll");
        var script = Path.Combine(dataDir, "drive.sh");
        File.WriteAllText(script, $$"""
            set -u
            DATA='{{dataDir}}'
            dotnet '{{host}}' {{string.Join(" ", args.Select(a => "'" + a + "'"))}} &
            pid=$!
            WIN=$(xdotool search --sync --pid $pid | head -n 1)
            # the window reads its devices once this line is in the log
            for i in $(seq 300); do grep -q '^pointer: ' "$DATA/cubeburst.log" 2>/dev/null && break; sleep 0.1; done
            {{drive}}
            # whatever the script did, the game must now be on its way out
            for i in $(seq 100); do kill -0 $pid 2>/dev/null || break; sleep 0.1; done
            if kill -0 $pid 2>/dev/null; then echo "the game was still running 10 s after the script ended"; kill $pid; fi
            wait $pid
            echo "exit $?"
            """);
        var result = RunOnce(script);
        for (int attempt = 0; attempt < 3 && result.output.Contains("xvfb-run: error"); attempt++) result = RunOnce(script);
        return result;
    }

    static (int code, string output) RunOnce(string script)
    {
        // A display of its own where it can: presses go to whatever window is under the pointer, and other window
        // tests (or the desktop's own windows) may be there.
        var psi = WindowTests.XvfbRun != null
            ? new ProcessStartInfo(WindowTests.XvfbRun) { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "bash", script } }
            : new ProcessStartInfo("bash") { ArgumentList = { script } };
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the driven window did not finish");
        }
        var all = output.Result + error.Result;
        var last = all.Split('\n').LastOrDefault(l => l.StartsWith("exit ", StringComparison.Ordinal));
        return (last != null && int.TryParse(last[5..], out int code) ? code : -1, all);
    }
}
