namespace Cubeburst.Desktop;

/// <summary>
/// Watches the first frames of a window that asked for vsync. Where vsync has no effect (a virtual display, some
/// drivers) frames come far faster than the display refreshes; the window then caps its own frame rate.
/// </summary>
public sealed class VsyncCheck
{
    /// <summary>Frames of start-up (loading, first uploads) not counted.</summary>
    public const int Warmup = 10;
    public const int Measured = 30;

    readonly int refreshHz;
    readonly double[] frames = new double[Measured];
    int seen;

    /// <param name="refreshHz">The display's refresh rate; 0 or less when it does not say, taken as 60.</param>
    public VsyncCheck(int refreshHz) => this.refreshHz = refreshHz > 0 ? refreshHz : 60;

    /// <summary>True once the frames have been measured.</summary>
    public bool Done { get; private set; }

    /// <summary>
    /// Counts one frame of <paramref name="seconds"/> (from one frame's end to the next). Returns the rate to cap at
    /// on the frame that shows vsync does not hold, 0 otherwise.
    /// </summary>
    public int Observe(double seconds)
    {
        if (Done) return 0;
        if (++seen <= Warmup) return 0;
        frames[seen - Warmup - 1] = seconds;
        if (seen < Warmup + Measured) return 0;
        Done = true;
        // Vsync that holds makes no frame much shorter than a refresh; a busy machine makes some free-running frames
        // long, but not all of them, so the few shortest tell (the third, in case a couple came bunched).
        Array.Sort(frames);
        return frames[2] < 0.5 / refreshHz ? refreshHz : 0;
    }
}
