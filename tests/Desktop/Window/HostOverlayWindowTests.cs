/*
 * Runs the real window host and judges it by what it leaves behind: screenshot pixels for the
 * overlays, and the settings file and log for what it keeps. The overlay test writes a scene with
 * colliders but no renderers, shoots it once untouched and once per key, then compares colours in
 * chosen columns. The settings test plants an unreadable settings file before the host starts and
 * reads the folder afterwards. Both work inside one temporary folder, which is also the host's
 * data folder.
 */
namespace Cubeburst.Tests.Desktop.Window;

/// <summary>What the window host draws over the game itself, and the settings it keeps, seen in real windows.</summary>
public sealed class HostOverlayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests do not see each other's settings,
    /// logs or screenshots.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cubeburst-overlay-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Must equal the scene's clearColor: #1A3380 is 26, 51, 128. The dimmed colour expected in the
    /// pause check derives from it too.
    /// </summary>
    static readonly (int R, int G, int B) Background = (26, 51, 128);

    /// <summary>The shipped content plus a scene of a solid box on the left and a trigger sphere on the right, nothing drawn.</summary>
    string Content()
    {
        var content = HostProcess.CopyContent(Path.Combine(dir.FullName, "content"));
        File.WriteAllText(Path.Combine(content, "scenes", "OverlayTest.json"), """
            { "objects": [
              { "name": "Camera", "position": [0, 0, -6], "components": [ { "type": "Camera", "clearColor": "#1A3380" } ] },
              { "name": "Crate", "position": [-1.5, 0, 0], "components": [ { "type": "BoxCollider", "size": [1.5, 1.5, 1.5] } ] },
              { "name": "Sensor", "position": [1.5, 0, 0], "components": [ { "type": "SphereCollider", "radius": 0.9, "isTrigger": true } ] } ] }
            """);
        return content;
    }

    /// <summary>
    /// The name keeps the script and picture of each run apart; the data folder is shared by the
    /// runs of a test.
    /// </summary>
    PngImage Shot(string content, string script, string name)
    {
        var input = Path.Combine(dir.FullName, name + ".txt");
        File.WriteAllText(input, script);
        var png = Path.Combine(dir.FullName, name + ".png");
        var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--content", content, "--scene", "OverlayTest", "--width", "400", "--height", "300",
            "--screenshot", png, "--frames", "6", "--input", input, "--data-dir", dir.FullName });
        // Checked before loading, so a failed run reports the host's own output instead of a
        // missing picture.
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return PngImage.Load(png);
    }

    /// <summary>Matching pixels in columns [x0, x1) above the debug panel at the foot of the window.</summary>
    static int Count(PngImage img, Func<(int R, int G, int B), bool> match, int x0, int x1)
    {
        int n = 0;
        // At a height of 300 this scans rows 0 to 199.
        for (int y = 0; y < img.Height * 2 / 3; y++)
            for (int x = x0; x < x1; x++)
                if (match(img[x, y])) n++;
        return n;
    }

    [WindowFact]
    public void PDimsTheFrameAndSaysHowToResumeAndF3DrawsSolidAndTriggerCollidersInTheirColours()
    {
        var content = Content();
        var plain = Shot(content, "", "plain");
        var paused = Shot(content, "2 key P\n", "paused");
        var debug = Shot(content, "2 key F3\n", "debug");

        Assert.True(WindowTests.Near(plain[5, 5], Background, 3), $"plain corner {plain[5, 5]}");
        // The dim: about 150/255 of black over the frame.
        var dim = paused[5, 5];
        // Black at 150/255 leaves 105/255 of each channel: 26, 51, 128 become about 11, 21, 53.
        Assert.True(WindowTests.Near(dim, (11, 21, 53), 6), $"paused corner {dim}");
        Assert.True(Count(paused, c => c.R > 200 && c.G > 200 && c.B > 200, 0, 400) > 300, "no resume text");

        static bool Green((int R, int G, int B) c) => c.G > 200 && c.R < 120 && c.B < 150;
        static bool Magenta((int R, int G, int B) c) => c.R > 200 && c.B > 190 && c.G < 110;
        // Neither colour may appear without F3, or the counts below would prove nothing.
        Assert.Equal(0, Count(plain, Green, 0, 400) + Count(plain, Magenta, 0, 400));
        Assert.True(Count(debug, Green, 0, 200) > 100, "no solid collider on the left");
        Assert.True(Count(debug, Magenta, 200, 400) > 100, "no trigger on the right");
        // The box spans x -2.25 to -0.75 and the sphere 0.6 to 2.4, so neither outline crosses the
        // middle column, 200.
        Assert.Equal(0, Count(debug, Magenta, 0, 200));
        Assert.Equal(0, Count(debug, Green, 200, 400));
    }

    [WindowFact]
    public void AWindowKeepsMuteAndItsSizeInTheSettingsAndSetsAsideOnesItCannotRead()
    {
        var settings = Path.Combine(dir.FullName, "settings.json");
        // Has to be in place before the host starts, since the host reads it then.
        File.WriteAllText(settings, "{ not json");
        var input = Path.Combine(dir.FullName, "mute.txt");
        File.WriteAllText(input, "1 key M\n");
        var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--frames", "5", "--fps", "200", "--width", "200", "--height", "320", "--input", input, "--data-dir", dir.FullName });
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Single(Directory.GetFiles(dir.FullName, "settings.json.unreadable-*"));
        // Read back through the program's own loader, which shows that a readable file replaced
        // the broken one.
        var kept = Cubeburst.Desktop.Settings.UserSettings.Load(dir.FullName);
        Assert.True(kept.Muted);
        Assert.Equal((200, 320), (kept.Window!.Value.Width, kept.Window.Value.Height));
        var log = File.ReadAllLines(Path.Combine(dir.FullName, "cubeburst.log"));
        Assert.Single(log, l => l.StartsWith("WARNING: UserSettings.Load - the settings could not be read"));
        Assert.Single(log, l => l.Contains("audio"));
        Assert.Contains("sound muted (M)", log);
        Assert.DoesNotContain("ALSA", stderr);
    }
}
