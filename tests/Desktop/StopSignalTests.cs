using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Cubeburst.Tests.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and kill, logout or shutdown (SIGTERM) sent to the program as a child process: the run ends as Esc
/// ends it, with its report, recording and settings written, and a code that tells which signal it was. Linux only, as
/// the rest of the suite.
/// </summary>
public sealed class StopSignalTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("signals-").FullName;

    public void Dispose()
    {
        if (xvfb != null)
        {
            xvfb.Kill();
            xvfb.WaitForExit();
            xvfb.Dispose();
        }
        Directory.Delete(temp, recursive: true);
    }

    string At(string name) => Path.Combine(temp, name);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "signal")]
    static extern IntPtr SetSignal(int signal, IntPtr handler);

    // A suite started in the background by a script without job control inherits SIGINT ignored, and so would the
    // game (the runtime leaves an inherited ignore alone, as a program started with & should): undo that for the child.
    static void UnignoreSigint()
    {
        var ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (ignored != null && (Convert.ToUInt64(ignored[7..].Trim(), 16) & 0x2) != 0) SetSignal(2, IntPtr.Zero);
    }

    [Theory]
    [InlineData(2, 130)] // SIGINT
    [InlineData(15, 143)] // SIGTERM
    public void ASignalEndsAHeadlessRunWithItsReportAndRecording(int signal, int code)
    {
        using var p = Start(window: false, "--headless", "--autoplay", "--frames", "100000000", "--record", At("run.txt"));
        // The recording is flushed every 60 frames: once it holds a frame, the loop is running.
        WaitFor(p, () => File.Exists(At("run.txt")) && File.ReadAllLines(At("run.txt")).Any(l => l.Length > 0 && l[0] != '#'));
        var (exit, stderr) = Signal(p, signal);
        Assert.Equal(code, exit);
        Assert.Equal("cubeburst: stopped by " + (signal == 2 ? "SIGINT" : "SIGTERM"), stderr.Trim());
        long frames = Report().GetProperty("frames").GetInt64();
        Assert.True(frames >= 60, $"{frames} frames");
        // Ended, not cut off: the recording closes on the frame the report stopped at, so it replays the same run.
        Assert.Equal($"{frames} end", File.ReadAllLines(At("run.txt")).Last());
    }

    [WindowFact]
    public void SigtermEndsAWindowRunWithItsReportAndSettings()
    {
        File.WriteAllText(At("keys.txt"), "5 key M\n");
        using var p = Start(window: true, "--fps", "30", "--width", "200", "--height", "320", "--input", At("keys.txt"));
        var log = At("data/cubeburst.log");
        WaitFor(p, () => File.Exists(log) && ReadShared(log).Contains("sound muted (M)"));
        var (exit, stderr) = Signal(p, 15);
        Assert.True(exit == 143, $"exit {exit}: {stderr}");
        Assert.True(Report().GetProperty("frames").GetInt64() > 5);
        // Settings as a closing window writes them: the mute, and the window's place, kept only on closing.
        using var settings = JsonDocument.Parse(File.ReadAllText(At("data/settings.json")));
        Assert.True(settings.RootElement.GetProperty("muted").GetBoolean());
        Assert.Equal(200, settings.RootElement.GetProperty("window").GetProperty("width").GetInt32());
        Assert.EndsWith("window closed", ReadShared(log).TrimEnd());
    }

    Process? xvfb;

    Process Start(bool window, params string[] args)
    {
        UnignoreSigint();
        var psi = new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "cubeburst.dll") } };
        // A display of our own rather than xvfb-run, so the game is the child: its exit code and its signals are its own.
        if (window && !WindowTests.HaveDisplay) psi.Environment["DISPLAY"] = StartXvfb();
        foreach (var a in args.Concat(new[] { "--data-dir", At("data"), "--report", At("r.json") })) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    string StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" } };
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        // It writes the number of the display it took once it is ready for clients.
        var number = xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start");
        return ":" + number.Trim();
    }

    /// <summary>Waits for the run to reach a point; the watchdog is for a run that never gets there, not a slow one.</summary>
    static void WaitFor(Process p, Func<bool> reached)
    {
        var watch = Stopwatch.StartNew();
        while (!reached())
        {
            if (p.HasExited) Assert.Fail($"the program exited with {p.ExitCode} first: {p.StandardError.ReadToEnd()}");
            if (watch.Elapsed > TimeSpan.FromMinutes(5)) { p.Kill(entireProcessTree: true); Assert.Fail("the run never got going"); }
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends the signal to the game and waits for it to end.</summary>
    static (int exit, string stderr) Signal(Process p, int signal)
    {
        Assert.Equal(0, Kill(p.Id, signal));
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the signal did not end the run");
        }
        return (p.ExitCode, stderr.Result);
    }

    JsonElement Report() => HostProcess.ReadReport(At("r.json"));

    // The log is held open by the running program.
    static string ReadShared(string file)
    {
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
