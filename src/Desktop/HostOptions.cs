/*
 * Turns the program's arguments into the values that steer a run, which Host then reads for its
 * folders, seed, scene, frame count and report. Parse starts from an object holding the defaults,
 * walks the arguments once from left to right and overwrites a property for each option it knows.
 * The first mistake ends the walk with null and a message, so a caller never gets half-read
 * options. Setters are private, so the values stay fixed once Parse has returned.
 */
using System.Globalization;

namespace Cubeburst.Desktop;

/// <summary>The command line of the program.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Parse does not read this text, so a new option has to be added both here and in its switch.
    /// </summary>
    public const string Usage =
        "usage: cubeburst [--headless] [--frames N] [--dt SECONDS] [--seed S] [--scene NAME] [--data-dir DIR] [--content DIR]\n" +
        "                 [--input FILE] [--report FILE] [--width W] [--height H] [--fps N] [--screenshot FILE] [--verbose]";

    public bool Headless { get; private set; }
    /// <summary>
    /// Null when not given, and Host then takes the end from the input script, if there is one. 0
    /// is a real value: the frame loop ends before its first step.
    /// </summary>
    public int? Frames { get; private set; }
    public float Dt { get; private set; } = 1f / 60f;
    /// <summary>
    /// Tells a given --dt from the default, even when both are the same number.
    /// </summary>
    public bool DtGiven { get; private set; }
    public int Seed { get; private set; }
    public string? Scene { get; private set; }
    public string DataDir { get; private set; } = DefaultDataDir();
    public string ContentDir { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public string? InputFile { get; private set; }
    public string? ReportFile { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public int? Fps { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public bool Verbose { get; private set; }

    public static string DefaultDataDir()
    {
        // DoNotVerify gives the path even when the folder does not exist yet; without it the
        // result would be empty.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        return Path.Combine(local, "cubeburst");
    }

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop's own i++ then steps past it. A value may start
            // with a dash, as in --seed -5; null means the arguments ran out.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            string? v;
            switch (a)
            {
                case "--headless": o.Headless = true; continue;
                case "--verbose": o.Verbose = true; continue;
                case "--frames":
                    // NumberStyles.None allows digits only, so "-1", "+5" and " 5" fail to parse,
                    // as does a number too large for an int.
                    if ((v = Next()) == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 0) { error = "--frames takes a whole number of frames, 0 or more"; return null; }
                    o.Frames = f; continue;
                case "--dt":
                    // Written as !(dt > 0f) because NaN fails every comparison: dt <= 0f would let
                    // it through.
                    if ((v = Next()) == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || float.IsInfinity(dt)) { error = "--dt takes a frame time in seconds above 0, e.g. 0.016666"; return null; }
                    o.Dt = dt; o.DtGiven = true; continue;
                case "--seed":
                    if ((v = Next()) == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) { error = "--seed takes a whole number"; return null; }
                    o.Seed = seed; continue;
                case "--scene":
                    if ((v = Next()) == null || v.Length == 0) { error = "--scene takes a scene name"; return null; }
                    o.Scene = v; continue;
                case "--data-dir":
                    if ((v = Next()) == null || v.Length == 0) { error = "--data-dir takes a folder"; return null; }
                    // Made absolute here, so a later change of the working directory cannot move
                    // the folder.
                    o.DataDir = Path.GetFullPath(v); continue;
                case "--content":
                    if ((v = Next()) == null || v.Length == 0) { error = "--content takes a folder"; return null; }
                    o.ContentDir = Path.GetFullPath(v); continue;
                case "--input":
                    if ((v = Next()) == null || v.Length == 0) { error = "--input takes a file"; return null; }
                    o.InputFile = v; continue;
                case "--report":
                    if ((v = Next()) == null || v.Length == 0) { error = "--report takes a file"; return null; }
                    o.ReportFile = v; continue;
                case "--screenshot":
                    if ((v = Next()) == null || v.Length == 0) { error = "--screenshot takes a file"; return null; }
                    o.ScreenshotFile = v; continue;
                case "--width":
                case "--height":
                case "--fps":
                    // Three options share this check; a still holds the option's name, which words
                    // the error and picks the property below.
                    if ((v = Next()) == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 16384) { error = a + " takes a whole number from 1 to 16384"; return null; }
                    if (a == "--width") o.Width = n; else if (a == "--height") o.Height = n; else o.Fps = n;
                    continue;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Checked after the loop, so the two options clash in either order.
        if (o.ScreenshotFile != null && o.Headless) { error = "--screenshot needs the window; leave out --headless"; return null; }
        return o;
    }
}
