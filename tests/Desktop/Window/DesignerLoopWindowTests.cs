using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Cubeburst.Desktop.Content;

namespace Cubeburst.Tests.Desktop.Window;

/// <summary>
/// The designer's loop in a real window: the program built in a checkout plays the checkout's content/, and a scene
/// file saved there while it runs is what F5, or the watch, shows next.
/// </summary>
public sealed class DesignerLoopWindowTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cubeburst-checkout-");
    readonly ITestOutputHelper output;

    public DesignerLoopWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Delete(recursive: true);

    string Root => dir.FullName;
    string Scene => Path.Combine(Root, "content", "scenes", "Tutorial1.json");

    /// <summary>A checkout of its own: the solution file, the content, and the program built into its bin folder.</summary>
    string MakeCheckout()
    {
        File.WriteAllText(Path.Combine(Root, DefaultContent.CheckoutMarker), "<Solution />");
        HostProcess.CopyContent(Path.Combine(Root, "content"));
        var bin = Path.Combine(Root, "src", "Desktop", "bin", "Debug");
        Directory.CreateDirectory(bin);
        var from = AppContext.BaseDirectory;
        foreach (var f in Directory.EnumerateFiles(from))
        {
            var name = Path.GetFileName(f);
            if (name.StartsWith("cubeburst.", StringComparison.Ordinal) || name.StartsWith("Cubeburst.Engine.", StringComparison.Ordinal)
                || name.StartsWith("Cubeburst.Game.", StringComparison.Ordinal) || name.StartsWith("Cubeburst.Levels.", StringComparison.Ordinal) || name is "Jitter2.dll" or "Raylib-cs.dll" or "System.CommandLine.dll")
                File.Copy(f, Path.Combine(bin, name));
        }
        foreach (var f in Directory.EnumerateFiles(Path.Combine(from, "runtimes"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(bin, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return Path.Combine(bin, "cubeburst.dll");
    }

    /// <summary>The shipped Tutorial1 with both sky colours replaced; null leaves the file broken at that field.</summary>
    static string Sky(string shipped, string? colour) =>
        Regex.Replace(Regex.Replace(shipped, @"""skyTopColor"":\s*""#[0-9A-Fa-f]{6}""", $"\"skyTopColor\": {colour ?? ""}"),
            @"""skyHorizonColor"":\s*""#[0-9A-Fa-f]{6}""", $"\"skyHorizonColor\": {colour ?? "\"#FF0000\""}");

    /// <summary>
    /// Runs Tutorial1 from the checkout for 240 frames at 30 a second, saves <paramref name="saved"/> over its scene
    /// file once the game has opened it, and returns the log and the last frame.
    /// </summary>
    (string log, PngImage shot) Play(string program, string script, string saved, params string[] extra)
    {
        var name = "run" + Directory.GetFiles(Root, "run*.png").Length;
        var input = Path.Combine(Root, name + ".txt");
        File.WriteAllText(input, script);
        var png = Path.Combine(Root, name + ".png");
        var args = new List<string> { "--scene", "Tutorial1", "--width", "270", "--height", "480", "--fps", "30", "--frames", "240",
            "--verbose", "--input", input, "--screenshot", png, "--data-dir", Path.Combine(Root, name + "-data") };
        args.AddRange(extra);
        for (int attempt = 0; ; attempt++)
        {
            File.Copy(Path.Combine(HostProcess.ShippedContent, "scenes", "Tutorial1.json"), Scene, overwrite: true);
            var log = new System.Text.StringBuilder();
            var opened = new ManualResetEventSlim();
            using var p = new Process { StartInfo = WindowTests.HostStart(args, program: program) };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (log) log.AppendLine(e.Data);
                // The level's controller says hello once its scene is built, the watch once it is watching: from here on, a save is an edit.
                if (e.Data.StartsWith(extra.Contains("--watch") ? "watch: " : "social: ", StringComparison.Ordinal)) opened.Set();
            };
            p.Start();
            p.BeginOutputReadLine();
            var err = p.StandardError.ReadToEndAsync();
            if (opened.Wait(TimeSpan.FromMinutes(5))) File.WriteAllText(Scene, saved);
            if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(entireProcessTree: true); throw new TimeoutException("the window host did not finish"); }
            p.WaitForExit();
            if (err.Result.Contains("xvfb-run: error") && attempt < 3) continue;
            var text = log.ToString();
            Assert.True(p.ExitCode == 0 && opened.IsSet, $"exit {p.ExitCode}\n{text}\n{err.Result}");
            return (text, PngImage.Load(png));
        }
    }

    static bool Red((int R, int G, int B) c) => c.R > 200 && c.G < 90 && c.B < 90;
    static bool Blue((int R, int G, int B) c) => c.B > c.R + 40;

    [WindowFact]
    public void ASceneSavedInTheCheckoutIsWhatF5AndTheWatchShowAndABadSaveShowsItsBanner()
    {
        var program = MakeCheckout();
        var shipped = File.ReadAllText(Scene);
        // Sky between the level caption and the trees.
        const int X = 40, Y = 90;

        // F5 alone: a screenshot run does not watch unless asked.
        var (log, shot) = Play(program, "210 key F5\n", Sky(shipped, "\"#FF0000\""));
        Assert.Contains($"content: {Path.Combine(Root, "content")} (the checkout's content", log);
        Assert.Contains("scene Tutorial1 reloaded (F5)", log);
        Assert.True(Red(shot[X, Y]), $"after F5 the sky is {shot[X, Y]}");

        // The watch: the save alone reloads the scene.
        (log, shot) = Play(program, "", Sky(shipped, "\"#FF0000\""), "--watch");
        Assert.Contains("scene Tutorial1 reloaded (scenes/Tutorial1.json saved)", log);
        var took = Regex.Match(log, @"watch: (\d+) ms from the save to the frame showing it");
        Assert.True(took.Success, log);
        output.WriteLine($"save to new frame: {took.Groups[1].Value} ms");
        Assert.True(Red(shot[X, Y]), $"after the save the sky is {shot[X, Y]}");

        // A save with a mistake: the old scene goes on under the banner that names it.
        (log, shot) = Play(program, "", Sky(shipped, null), "--watch");
        Assert.Contains("content error: scenes/Tutorial1.json: object /World: field components[0].skyTopColor", log);
        Assert.True(Blue(shot[X, Y]), $"below the banner the sky is {shot[X, Y]}");
        // The banner's red, a little of the blue sky showing through.
        Assert.True(WindowTests.Near(shot[3, 3], (143, 38, 45), 15), $"the banner's corner is {shot[3, 3]}");
    }
}
