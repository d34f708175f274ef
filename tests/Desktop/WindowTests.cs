/*
 * Starts the window host as a child process and judges it by what it leaves behind: its exit code,
 * output, log, report and screenshot. HaveDisplay and XvfbRun are worked out once per test
 * process; the attribute uses them to skip tests, and HostStart uses them to choose between a
 * direct start and one under xvfb-run. RunHost goes through RunHostOnce and HostStart, and tries
 * again when xvfb-run itself fails. The drawing tests write a small scene into a copy of the
 * content, run it for a set number of frames and sample pixels at places computed from the scene's
 * own numbers.
 */
using System.Diagnostics;
using Cubeburst.Desktop.Window;

namespace Cubeburst.Tests.Desktop;

/// <summary>Runs only where a window can be shown: a display, or Xvfb to make one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is set, so a machine that cannot show a window
    /// gets a reason and not a failure.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowTests.HaveDisplay && WindowTests.XvfbRun == null)
            Skip = "no display and no xvfb-run: cannot open a window here";
    }
}

/// <summary>
/// The window must live on a process's main thread, which a test runner's thread is not, so the host runs
/// as a child process and the test reads the PNG it writes.
/// </summary>
public class WindowTests
{
    public static readonly bool HaveDisplay = Probe();

    /// <summary>
    /// Release runs whether or not the display opened, and only the yes or no is kept for the rest
    /// of the process.
    /// </summary>
    static bool Probe()
    {
        bool ok = DisplayProbe.TryOpen(out _);
        DisplayProbe.Release();
        return ok;
    }
    public static readonly string? XvfbRun = FindOnPath("xvfb-run");

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder on it has the file.
    /// </summary>
    internal static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    internal static (int code, string stdout, string stderr) RunHost(IEnumerable<string> args, bool noDisplay = false)
    {
        // xvfb-run -a can lose the race for a display number to another X server starting at the same moment.
        var result = RunHostOnce(args, noDisplay);
        // Up to three more tries, four runs in all, and only when xvfb-run reports an error of its
        // own; a failure of the host goes straight back to the caller. The arguments are
        // enumerated anew for each try, so a lazy sequence must give the same items every time.
        for (int attempt = 0; attempt < 3 && result.stderr.Contains("xvfb-run: error"); attempt++)
            result = RunHostOnce(args, noDisplay);
        return result;
    }

    static (int code, string stdout, string stderr) RunHostOnce(IEnumerable<string> args, bool noDisplay)
    {
        using var p = Process.Start(HostStart(args, noDisplay))!;
        // Both streams are drained while the child runs. If they were read only after the wait, a
        // child that filled a pipe would block on writing and never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // Under xvfb-run the host is a child of the wrapper, so killing the wrapper alone
            // could leave the host and the X server running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window host did not finish");
        }
        // The process has ended by now; Result waits for whatever is left in the two streams.
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>How to start the window host (under xvfb-run where there is no display); <paramref name="program"/> another copy of it.</summary>
    internal static ProcessStartInfo HostStart(IEnumerable<string> args, bool noDisplay = false, string? program = null)
    {
        var host = program ?? Path.Combine(AppContext.BaseDirectory, "cubeburst.dll");
        ProcessStartInfo psi;
        if (!noDisplay && !HaveDisplay)
        {
            // Needs XvfbRun to be set, which the skip in the window attributes ensures for their
            // tests. The -a option picks a free display number, and -s takes the whole screen
            // setting as one argument, which ArgumentList keeps together without quoting. The
            // virtual screen is 1280x1024 at 24 bits.
            psi = new ProcessStartInfo(XvfbRun!) { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", host } };
        }
        else psi = new ProcessStartInfo("dotnet") { ArgumentList = { host } };
        // Added after the host's path in either case, so dotnet passes them on to the host.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        if (noDisplay)
        {
            // The child would otherwise inherit both variables and find the display. Only the
            // child's copy of the environment changes.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return psi;
    }

    /// <summary>
    /// The tolerance holds for each channel separately and includes its limit: with 3, a red of 26
    /// matches 23 to 29.
    /// </summary>
    internal static bool Near((int R, int G, int B) c, (int R, int G, int B) e, int tol) =>
        Math.Abs(c.R - e.R) <= tol && Math.Abs(c.G - e.G) <= tol && Math.Abs(c.B - e.B) <= tol;

    /// <summary>The shipped content plus a small scene: a red cube before the camera, a caption and a green icon on the HUD.</summary>
    static string WriteTestContent(string dir)
    {
        // Works on a copy under the test's own folder, so the added material and scene never touch
        // the shipped content and go when the folder is deleted.
        var content = HostProcess.CopyContent(Path.Combine(dir, "content"));
        Directory.CreateDirectory(Path.Combine(content, "materials"));
        File.WriteAllText(Path.Combine(content, "materials", "TestRed.json"), """{ "color": "#E6261A" }""");
        File.WriteAllText(Path.Combine(content, "scenes", "WindowTest.json"), """
            { "objects": [
              { "name": "Camera", "position": [0, 0, -5],
                "components": [ { "type": "Camera", "fieldOfView": 60, "clearColor": "#1A3380" } ] },
              { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light" } ] },
              { "name": "Cube", "rotation": [20, 35, 0], "scale": [1.4, 1.4, 1.4],
                "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "TestRed" } ] },
              { "name": "UI", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Caption", "components": [
                  { "type": "HudElement", "anchor": "TopLeft", "offset": [40, -40], "size": [420, 140] },
                  { "type": "TextLabel", "text": "LEVEL 7", "fontSize": 110, "alignment": "Left" } ] },
                { "name": "CoinsIcon", "components": [
                  { "type": "HudElement", "anchor": "BottomRight", "offset": [-40, 40], "size": [200, 200] },
                  { "type": "HudImage", "color": "#1AD933" } ] } ] } ] }
            """);
        return content;
    }

    [WindowFact]
    public void ATestSceneLandsWhereTheCameraAndTheHudAnchorsPutIt()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-window-");
        try
        {
            var content = WriteTestContent(dir.FullName);
            // One upright and one wide window, so the shorter side, which sets the HUD's scale, is
            // the width in one run and the height in the other.
            foreach (var (w, h) in new[] { (360, 640), (800, 450) })
            {
                var png = Path.Combine(dir.FullName, $"shot-{w}x{h}.png");
                var (code, stdout, stderr) = RunHost(new[] { "--content", content, "--scene", "WindowTest", "--width", w.ToString(), "--height", h.ToString(),
                    "--screenshot", png, "--frames", "3", "--data-dir", dir.FullName });
                Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
                var img = PngImage.Load(png);
                Assert.Equal((w, h), (img.Width, img.Height));

                // The clear colour at every corner.
                var background = (26, 51, 128);
                // The expected 26, 51, 128 is the scene's #1A3380 in decimal.
                foreach (var (x, y) in new[] { (2, 2), (w - 3, 2), (2, h - 3), (w - 3, h - 3) })
                    Assert.True(Near(img[x, y], background, 3), $"{w}x{h} corner ({x},{y}) is {img[x, y]}");

                // The lit red cube in the middle.
                var mid = img[w / 2, h / 2];
                // The limits are loose because the light changes the material's red; the pixel
                // only has to be clearly red.
                Assert.True(mid.R > 120 && mid.G < 70 && mid.B < 70, $"{w}x{h} centre is {mid}");

                // HUD: the canvas is 1080 units on its shorter side; the green icon is 200 units square,
                // 40 units in from the bottom-right corner; the caption box is 420x140, 40 units in from the top left.
                float s = Math.Min(w, h) / 1080f;
                // The icon's centre is 140 units from both edges: the 40 of the offset and half of
                // its 200. At 360x640 the scale is 1/3, which puts it at pixel (313, 593).
                var icon = img[(int)(w - 140 * s), (int)(h - 140 * s)];
                Assert.True(icon.G > 180 && icon.R < 60 && icon.B < 90, $"{w}x{h} icon centre is {icon}");
                // 20 units from the right edge is the middle of the 40-unit gap, so an icon that
                // is too wide or pushed to the edge fails here.
                Assert.True(Near(img[(int)(w - 20 * s), (int)(h - 140 * s)], background, 3), $"{w}x{h}: right of the icon is not background");

                // Counts white pixels in the caption's box and in the same box mirrored to the
                // right side. The mirrored count must be zero, so a picture flipped left to right
                // or a caption in the wrong corner fails.
                int white = 0, whiteMirrored = 0;
                for (int y = (int)(40 * s); y < (int)(180 * s); y++)
                    for (int x = (int)(40 * s); x < (int)(460 * s); x++)
                    {
                        var (r, g, b) = img[x, y];
                        if (r > 200 && g > 200 && b > 200) white++;
                        var (r2, g2, b2) = img[w - 1 - x, y];
                        if (r2 > 200 && g2 > 200 && b2 > 200) whiteMirrored++;
                    }
                // The least count grows with the square of the scale, as an area does: 1500 square
                // units, about 167 pixels at 360x640.
                Assert.True(white > 150 * s * s * 10, $"{w}x{h}: caption has {white} white pixels");
                Assert.Equal(0, whiteMirrored);
            }
            Assert.Contains("screenshot written", File.ReadAllText(Path.Combine(dir.FullName, "cubeburst.log")));
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void AFallingCubeIsDrawnWhereItLandsNotWhereItStarted()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-window-");
        try
        {
            var content = WriteTestContent(dir.FullName);
            // The floor's top is at -1.6 + 0.5 = -1.1, and the cube's half height of 0.4 puts its
            // resting centre at -0.7. The floor has a collider but no renderer, so it cannot hide
            // the background.
            File.WriteAllText(Path.Combine(content, "scenes", "FallTest.json"), """
                { "objects": [
                  { "name": "Camera", "position": [0, 0, -5],
                    "components": [ { "type": "Camera", "fieldOfView": 60, "clearColor": "#1A3380" } ] },
                  { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light" } ] },
                  { "name": "Floor", "position": [0, -1.6, 0], "components": [ { "type": "BoxCollider", "size": [10, 1, 10] } ] },
                  { "name": "Cube", "position": [0, 1.5, 0], "scale": [0.8, 0.8, 0.8],
                    "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "TestRed" },
                                    { "type": "Rigidbody" }, { "type": "BoxCollider" } ] } ] }
                """);
            const int w = 360, h = 640;
            var png = Path.Combine(dir.FullName, "fall.png");
            var (code, stdout, stderr) = RunHost(new[] { "--content", content, "--scene", "FallTest", "--width", $"{w}", "--height", $"{h}",
                "--screenshot", png, "--frames", "90", "--data-dir", dir.FullName });
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var img = PngImage.Load(png);
            // Half the view's height is 5 tan 30 = 2.89 units: the start (y 1.5) and the resting place (y -0.7) in pixels.
            int Row(float y) => (int)(h / 2f - y / 2.887f * (h / 2f));
            // Rows count down from the top: y 1.5 is row 153 and y -0.7 is row 397. Background at
            // the first shows that the cube left its start, and red at the second that the drawing
            // followed the body.
            Assert.True(Near(img[w / 2, Row(1.5f)], (26, 51, 128), 3), $"the start is {img[w / 2, Row(1.5f)]}");
            var landed = img[w / 2, Row(-0.7f)];
            Assert.True(landed.R > 120 && landed.G < 70 && landed.B < 70, $"the landing place is {landed}");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// A plain Fact, since this case needs no display: noDisplay hides any that exists and also
    /// keeps xvfb-run out of the start.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheHostSaysSoOnceAndExitsWithFour()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-nodisplay-");
        try
        {
            var report = Path.Combine(dir.FullName, "r.json");
            var (code, stdout, stderr) = RunHost(new[] { "--data-dir", dir.FullName, "--report", report }, noDisplay: true);
            Assert.Equal(4, code);
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The message must be the only line on stderr, so a stack trace or a repeated message
            // fails the test.
            Assert.Single(lines);
            Assert.Contains("display", lines[0]);
            // The report is written even though no window opened, with the same exit code as the
            // process and a frame count of 0.
            var r = HostProcess.ReadReport(report);
            Assert.Equal(4, r.GetProperty("exitCode").GetInt32());
            Assert.StartsWith("cannot open the window: ", r.GetProperty("reason").GetString());
            Assert.Equal(0, r.GetProperty("frames").GetInt32());
        }
        finally { dir.Delete(true); }
    }
}
