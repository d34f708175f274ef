using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>How the desktop window runs. Defaults: a 540x960 portrait window, vsync on, log in the data folder.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Cubeburst";
    public bool Fullscreen { get; set; }

    /// <summary>Wait for the display's refresh; off lets the frame rate run free (or up to <see cref="FpsCap"/>).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Upper bound on frames per second; 0 for none.</summary>
    public int FpsCap { get; set; }

    /// <summary>Root folder of the content; textures and fonts are read relative to it.</summary>
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Where the log and screenshots go.</summary>
    public string DataFolder { get; set; } = HostOptions.DefaultDataDir();

    /// <summary>Echo the log to standard output, and raylib's own messages with it.</summary>
    public bool Verbose { get; set; }

    /// <summary>When set: render <see cref="ScreenshotFrames"/> frames, write the last to this PNG file and exit.</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrames { get; set; } = 1;

    /// <summary>Without a screenshot: close after this many frames (none: run until closed).</summary>
    public long? MaxFrames { get; set; }

    /// <summary>Called before each frame with its number from 0 (scripted input).</summary>
    public Action<long, Runtime>? BeforeFrame { get; set; }

    /// <summary>Seconds per frame given to the game instead of the real clock (0: real clock). Screenshot runs default to 1/60 s.</summary>
    public float FixedDelta { get; set; }
}
