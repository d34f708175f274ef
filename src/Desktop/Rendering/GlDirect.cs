using System.Runtime.InteropServices;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not pass on (switching multisampling, depth-compare sampling of the
/// shadow map, the query that counts the samples a frame shaded), taken straight from the system's GL library. Where it cannot be found every call does nothing
/// and <see cref="Available"/> is false, so the renderer falls back on what raylib offers.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Multisample = 0x809D, Samples = 0x80A9, Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    public const int DepthComponent = 0x1902, DepthComponent32F = 0x8CAC, Float = 0x1406;
    public const int SamplesPassed = 0x8914, QueryResult = 0x8866, RasterizerDiscard = 0x8C89;
    const int DepthBufferBit = 0x0100;

    static readonly delegate* unmanaged<int, void> enable, disable;
    static readonly delegate* unmanaged<int, int, int, void> texParameteri;
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    static readonly delegate* unmanaged<int, int*, void> getIntegerv;
    static readonly delegate* unmanaged<void> finish;
    static readonly delegate* unmanaged<int, void> clear;
    static readonly delegate* unmanaged<int, uint*, void> genQueries;
    static readonly delegate* unmanaged<int, uint, void> beginQuery;
    static readonly delegate* unmanaged<int, void> endQuery;
    static readonly delegate* unmanaged<uint, int, ulong*, void> getQueryObjectui64v;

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
                if (NativeLibrary.TryGetExport(lib, "glTexImage2D", out var ti)) texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)ti;
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) finish = (delegate* unmanaged<void>)f;
                if (NativeLibrary.TryGetExport(lib, "glClear", out var c)) clear = (delegate* unmanaged<int, void>)c;
                if (NativeLibrary.TryGetExport(lib, "glGenQueries", out var gq) && NativeLibrary.TryGetExport(lib, "glBeginQuery", out var bq)
                    && NativeLibrary.TryGetExport(lib, "glEndQuery", out var eq) && NativeLibrary.TryGetExport(lib, "glGetQueryObjectui64v", out var rq))
                {
                    genQueries = (delegate* unmanaged<int, uint*, void>)gq;
                    beginQuery = (delegate* unmanaged<int, uint, void>)bq;
                    endQuery = (delegate* unmanaged<int, void>)eq;
                    getQueryObjectui64v = (delegate* unmanaged<uint, int, ulong*, void>)rq;
                    Queries = true;
                }
                Available = true;
                return;
            }
        }
    }

    public static bool Available { get; }

    /// <summary>Query objects can be made (the library exports them; a Windows GL library exports only GL 1.1).</summary>
    public static bool Queries { get; }

    /// <summary>A new query object, 0 where there are none.</summary>
    public static uint NewQuery()
    {
        if (!Queries) return 0;
        uint id = 0;
        genQueries(1, &id);
        return id;
    }

    public static void BeginQuery(int target, uint id) { if (Queries && id != 0) beginQuery(target, id); }

    public static void EndQuery(int target) { if (Queries) endQuery(target); }

    /// <summary>A query's result, waiting for it.</summary>
    public static ulong QueryResultOf(uint id)
    {
        if (!Queries || id == 0) return 0;
        ulong v = 0;
        getQueryObjectui64v(id, QueryResult, &v);
        return v;
    }

    public static void Enable(int cap) { if (Available) enable(cap); }

    public static void Disable(int cap) { if (Available) disable(cap); }

    public static void TexParameter(int target, int name, int value) { if (Available) texParameteri(target, name, value); }

    /// <summary>
    /// Gives the bound 2D texture an empty image of <paramref name="width"/> by <paramref name="height"/> float depths;
    /// false (and nothing done) where the call cannot be found.
    /// </summary>
    public static bool FloatDepthImage(int width, int height)
    {
        if (texImage2D == null) return false;
        texImage2D(Texture2D, 0, DepthComponent32F, width, height, 0, DepthComponent, Float, null);
        return true;
    }

    /// <summary>Clears the depth buffer alone; false (and nothing done) where the call cannot be found.</summary>
    public static bool ClearDepth()
    {
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }

    /// <summary>Waits until the GPU has done everything asked of it so far.</summary>
    public static void Finish() { if (finish != null) finish(); }

    public static int GetInteger(int name)
    {
        if (!Available) return 0;
        int v = 0;
        getIntegerv(name, &v);
        return v;
    }
}
