namespace Cubeburst.Desktop.Window;

/// <summary>
/// Watches the frame rate of a window that asked for vsync. Where vsync has no effect (a virtual display, some
/// drivers, a setting that overrides the program) frames come faster than the display refreshes; the window then
/// caps its own frame rate. It watches for as long as the window runs uncapped, a second at a time, so slow first
/// frames (loading, a busy start) do not hide a display that runs free later.
/// </summary>
public sealed class VsyncCheck
{
    /// <summary>Seconds of frames each verdict is taken over.</summary>
    public const double Span = 1.0;

    /// <summary>How far above the refresh rate a second's frames may run before the window caps itself.</summary>
    public const double Tolerance = 0.1;

    readonly int refreshHz;
    double seconds;
    int frames;

    /// <param name="refreshHz">The display's refresh rate; 0 or less when it does not say, taken as 60.</param>
    public VsyncCheck(int refreshHz) => this.refreshHz = refreshHz > 0 ? refreshHz : 60;

    /// <summary>The refresh rate the frames are held to.</summary>
    public int RefreshHz => refreshHz;

    /// <summary>True once the window has been capped: nothing more to watch.</summary>
    public bool Done { get; private set; }

    /// <summary>
    /// Counts one frame of <paramref name="frameSeconds"/> (from one frame's end to the next). Returns the rate to cap at
    /// on the frame that ends a second run more than <see cref="Tolerance"/> above the refresh, 0 otherwise.
    /// </summary>
    public int Observe(double frameSeconds)
    {
        if (Done) return 0;
        seconds += Math.Max(0, frameSeconds);
        frames++;
        if (seconds < Span) return 0;
        double rate = frames / seconds;
        seconds = 0;
        frames = 0;
        if (rate <= refreshHz * (1 + Tolerance)) return 0;
        Done = true;
        return refreshHz;
    }
}
