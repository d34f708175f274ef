using System.Runtime.InteropServices;

namespace Cubeburst.Desktop;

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

    /// <summary>True when a display answers; otherwise <paramref name="problem"/> says why not.</summary>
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
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { problem = $"cannot open display '{display}'"; return false; }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { problem = "cannot open a display: libX11 is not installed"; return false; }
        catch (EntryPointNotFoundException) { problem = "cannot open a display: libX11 is unusable"; return false; }
    }
}
