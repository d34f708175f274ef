using System.Runtime.InteropServices;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// The few OpenGL 1.x calls raylib does not pass on (switching multisampling, depth-compare sampling of the
/// shadow map), taken straight from the system's GL library. Where it cannot be found every call does nothing
/// and <see cref="Available"/> is false, so the renderer falls back on what raylib offers.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Multisample = 0x809D, Samples = 0x80A9, Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;

    static readonly delegate* unmanaged<int, void> enable, disable;
    static readonly delegate* unmanaged<int, int, int, void> texParameteri;
    static readonly delegate* unmanaged<int, int*, void> getIntegerv;

    static GlDirect()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var e) && NativeLibrary.TryGetExport(lib, "glDisable", out var d)
                && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var t) && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var g))
            {
                enable = (delegate* unmanaged<int, void>)e;
                disable = (delegate* unmanaged<int, void>)d;
                texParameteri = (delegate* unmanaged<int, int, int, void>)t;
                getIntegerv = (delegate* unmanaged<int, int*, void>)g;
                Available = true;
                return;
            }
        }
    }

    public static bool Available { get; }

    public static void Enable(int cap) { if (Available) enable(cap); }

    public static void Disable(int cap) { if (Available) disable(cap); }

    public static void TexParameter(int target, int name, int value) { if (Available) texParameteri(target, name, value); }

    public static int GetInteger(int name)
    {
        if (!Available) return 0;
        int v = 0;
        getIntegerv(name, &v);
        return v;
    }
}
