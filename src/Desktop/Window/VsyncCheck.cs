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
    int seen;
    double sum;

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
        sum += seconds;
        if (seen < Warmup + Measured) return 0;
        Done = true;
        // Vsync that holds makes frames one refresh long (or longer when drawing is slow); half of that is far off.
        return sum / Measured < 0.5 / refreshHz ? refreshHz : 0;
    }
}
