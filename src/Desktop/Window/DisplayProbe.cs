using System.Runtime.InteropServices;

namespace Cubeburst.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library fails deep inside its start-up
/// and takes the process down, so the host asks the X server itself first.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    static IntPtr held;

    /// <summary>
    /// True when a display answers; otherwise <paramref name="problem"/> says why not. The connection stays open until
    /// <see cref="Release"/>: an X server that sees its last client leave resets itself, and a window opened during
    /// that reset fails (seen with Xvfb on a busy machine).
    /// </summary>
    public static bool TryOpen(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "no X display (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland)";
            return false;
        }
        try
        {
            if (held != IntPtr.Zero) return true;
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { problem = $"cannot open display '{display}'"; return false; }
            held = d;
            return true;
        }
        catch (DllNotFoundException) { problem = "cannot open a display: libX11 is not installed"; return false; }
        catch (EntryPointNotFoundException) { problem = "cannot open a display: libX11 is unusable"; return false; }
    }

    /// <summary>Closes the probe's connection once the window holds its own.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}
