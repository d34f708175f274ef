/*
 * Asks the platform's OpenGL library for its identification strings and joins them into one line;
 * a missing library, entry point or string becomes "unknown" instead of an exception.
 */
using System.Runtime.InteropServices;

namespace Cubeburst.Desktop.Window;

/// <summary>What the OpenGL driver says it is.</summary>
public static unsafe partial class GlInfo
{
    const int GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringLinux(int name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringWindows(int name);

    static string Get(int name)
    {
        try
        {
            // Needs an OpenGL context current on the calling thread; systems other than Windows
            // and Linux take the null path.
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(name) : OperatingSystem.IsLinux() ? GlGetStringLinux(name) : IntPtr.Zero;
            // The driver owns this memory, so the text is copied out and the pointer not freed.
            return p == IntPtr.Zero ? "unknown" : Marshal.PtrToStringUTF8(p) ?? "unknown";
        }
        catch (DllNotFoundException) { return "unknown"; }
        catch (EntryPointNotFoundException) { return "unknown"; }
    }

    /// <summary>Renderer, version and vendor, e.g. "llvmpipe (LLVM 15.0.6, 256 bits); 4.5 (Core Profile) Mesa 22.3.6; Mesa".</summary>
    public static string Renderer => $"{Get(GL_RENDERER)}; {Get(GL_VERSION)}; {Get(GL_VENDOR)}";
}
