using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cubeburst.Engine.Core;

namespace Cubeburst.Desktop.Window;

/// <summary>
/// The left mouse button and the pointer's moves over the game window, read as events from the X server on a
/// connection of our own. The window library only keeps the button's state, set as its events are read once a poll,
/// so a click that comes and goes between two polls (a quick tap, or any click while a frame is drawn or waits for
/// the display) leaves no trace there. Here every press, release and move arrives in order with its position.
/// <para>The window is selected for XInput 2 button and motion events, which the server then delivers here rather
/// than to the window library; it keeps its keys, focus and everything else.</para>
/// </summary>
public sealed unsafe partial class X11PointerEvents : IDisposable
{
    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";

    const int GenericEvent = 35;
    const int XI_ButtonPress = 4, XI_ButtonRelease = 5, XI_Motion = 6;
    const int XIAllMasterDevices = 1;
    const int LeftButton = 1;

    // Field offsets in Xlib's 64-bit event structures (XGenericEventCookie and XIDeviceEvent).
    const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48;
    const int DeviceDetail = 56, DeviceEventX = 104, DeviceEventY = 112;

    static int xErrors;

    IntPtr display;
    readonly int opcode;
    readonly byte[] xevent = new byte[192];
    bool held;
    float lastX = float.NaN, lastY = float.NaN;
    float moveX = float.NaN, moveY = float.NaN;

    X11PointerEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>The X window the events are read for.</summary>
    public ulong Window { get; private set; }

    /// <summary>
    /// Opens the connection and selects the pointer events of this process's window; null where that cannot be done
    /// (not X11, no XInput 2, the window not found), with the reason in <paramref name="why"/>: the caller then reads
    /// the pointer through the window library as before.
    /// </summary>
    public static X11PointerEvents? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "not an X11 system"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display"; return null; }
        IntPtr d = IntPtr.Zero;
        IntPtr previous = IntPtr.Zero;
        bool handlerSet = false;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { why = "cannot open the display"; return null; }
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { why = "the X server has no XInput extension"; XCloseDisplay(d); return null; }
            int major = 2, minor = 0;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2) { why = "the X server has no XInput 2"; XCloseDisplay(d); return null; }
            // Windows of other programs may vanish while they are looked at; the default handler would end the process.
            xErrors = 0;
            previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            handlerSet = true;
            ulong window = FindOwnWindow(d);
            if (window == 0) { why = "the game window was not found on the display"; XCloseDisplay(d); return null; }
            byte* bits = stackalloc byte[4];
            bits[0] = (byte)((1 << XI_ButtonPress) | (1 << XI_ButtonRelease) | (1 << XI_Motion));
            bits[1] = bits[2] = bits[3] = 0;
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            int before = xErrors;
            XISelectEvents(d, window, &mask, 1);
            XSync(d, 0);
            if (xErrors != before) { why = "the X server refused the window's pointer events"; XCloseDisplay(d); return null; }
            return new X11PointerEvents(d, opcode) { Window = window };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X libraries (libX11, libXi) are missing";
            if (d != IntPtr.Zero) XCloseDisplay(d);
            return null;
        }
        finally
        {
            if (handlerSet) XSetErrorHandler(previous);
        }
    }

    /// <summary>
    /// Queues every press and release the server sent since the last call, in order, in window pixels; of the moves
    /// between them only the last counts (a press or release carries its own position).
    /// </summary>
    public void Drain(PointerGate input)
    {
        if (display == IntPtr.Zero) return;
        fixed (byte* ev = xevent)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
                if (XGetEventData(display, ev) == 0) continue;
                int type = *(int*)(ev + CookieEvtype);
                byte* data = *(byte**)(ev + CookieData);
                float x = (float)*(double*)(data + DeviceEventX), y = (float)*(double*)(data + DeviceEventY);
                int button = *(int*)(data + DeviceDetail);
                XFreeEventData(display, ev);
                switch (type)
                {
                    case XI_ButtonPress when button == LeftButton && !held:
                        held = true;
                        Push(input, PointerEventKind.Down, x, y);
                        break;
                    // A release counts only for a press seen here (not one made before the window was watched).
                    case XI_ButtonRelease when button == LeftButton && held:
                        held = false;
                        Push(input, PointerEventKind.Up, x, y);
                        break;
                    case XI_Motion:
                        (moveX, moveY) = (x, y);
                        break;
                }
            }
        }
        if (!float.IsNaN(moveX) && (moveX != lastX || moveY != lastY)) Push(input, PointerEventKind.Move, moveX, moveY);
        moveX = moveY = float.NaN;
    }

    void Push(PointerGate input, PointerEventKind kind, float x, float y)
    {
        moveX = moveY = float.NaN;
        lastX = x;
        lastY = y;
        input.Push(kind, x, y);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    /// <summary>The window that carries this process's id (the window library sets it), searched from the root down.</summary>
    static ulong FindOwnWindow(IntPtr d)
    {
        ulong pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        const ulong XA_CARDINAL = 6;
        long pid = Environment.ProcessId;
        var level = new List<ulong> { XDefaultRootWindow(d) };
        // Root, a window manager's frame or two, then the window itself.
        for (int depth = 0; depth < 4 && level.Count > 0; depth++)
        {
            var next = new List<ulong>();
            foreach (var w in level)
            {
                if (depth > 0 && XGetWindowProperty(d, w, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint items, out _, out IntPtr value) == 0 && value != IntPtr.Zero)
                {
                    bool ours = format == 32 && items == 1 && *(nint*)value == pid;
                    XFree(value);
                    if (ours) return w;
                }
                if (XQueryTree(d, w, out _, out _, out IntPtr children, out uint count) == 0) continue;
                for (int i = 0; i < count; i++) next.Add(((ulong*)children)[i]);
                if (children != IntPtr.Zero) XFree(children);
            }
            level = next;
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnXError(IntPtr display, IntPtr error)
    {
        xErrors++;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport(X11)] private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, nint offset, nint length, int delete, ulong type, out ulong actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr value);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, byte* xevent);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
