using System.Numerics;
using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// All copies of one shape with one texture and one way of blending: instance buffers kept across frames.
/// A small ring of them is used in turn, so a frame never writes a buffer the GPU may still be reading
/// from the frame before (which would make the driver wait).
/// </summary>
internal sealed unsafe class Batch : IDisposable
{
    const int RingSize = 3;

    sealed class Slot
    {
        public uint Vao, Vbo;
        public int Capacity, BoundGeneration = -1, BoundOffset = -1;
    }

    readonly GpuMesh mesh;
    readonly Slot[] ring = new Slot[RingSize];
    InstanceData[] data = new InstanceData[64], spare = Array.Empty<InstanceData>();
    uint[] places = new uint[64];
    int current;

    public Batch(GpuMesh mesh, uint textureId, bool transparent, bool emissive, bool perFrame, uint color, bool castsShadows = true)
    {
        Color = color;
        CastsShadows = castsShadows;
        this.mesh = mesh;
        PerFrame = perFrame;
        NeedsUpload = true;
        TextureId = textureId;
        Transparent = transparent;
        Emissive = emissive;
        for (int i = 0; i < RingSize; i++) ring[i] = new Slot();
    }

    public uint TextureId { get; }
    /// <summary>The colour every instance is drawn in (RGBA, a byte each), unless <see cref="PerFrame"/>, whose instances bring their own.</summary>
    public uint Color { get; }
    public bool Transparent { get; }
    public bool Emissive { get; }
    public bool PerFrame { get; }
    /// <summary>Drawn into the shadow map (opaque batches only).</summary>
    public bool CastsShadows { get; }
    public int Count;
    /// <summary>Some instance of this frame is tinted towards white, so it needs the variant that does it.</summary>
    public bool AnyFlash;
    public GpuMesh Mesh => mesh;

    /// <summary>Its kept instances are out of date (a renderer of it changed, came or went).</summary>
    public bool Dirty { get; private set; }
    /// <summary>Being filled anew this frame.</summary>
    public bool Rebuilding { get; private set; }
    /// <summary>The GPU copy is behind the instances.</summary>
    public bool NeedsUpload { get; private set; }

    /// <summary>Only kept batches go stale; the others are filled every frame anyway.</summary>
    public void MarkDirty() => Dirty |= !Transparent && !PerFrame;

    public void Rebuild() { Count = 0; AnyFlash = false; Rebuilding = true; Dirty = false; NeedsUpload = true; DepthSum = 0; DepthCount = 0; }

    public void EndRebuild() => Rebuilding = false;

    public ref InstanceData Append() => ref Append(0, 0, 0, InView);

    /// <summary>Where an instance is needed: in the view alone, in the view and the shadow map, or in the map alone.</summary>
    public const int InView = 0, InBoth = 1, InShadow = 2;

    /// <summary>
    /// Appends an instance drawn at <paramref name="x"/>, <paramref name="y"/> on the screen (in steps of
    /// <see cref="PlaceStep"/> pixels, below 256) and in depth bin <paramref name="bin"/> (below 16), for <see cref="Order"/>;
    /// <paramref name="part"/> says whether the view, the shadow map or both draw it.
    /// </summary>
    public ref InstanceData Append(int x, int y, int bin, int part)
    {
        if (Count == data.Length) Array.Resize(ref data, data.Length * 2);
        if (Count >= places.Length) Array.Resize(ref places, data.Length);
        places[Count] = (uint)(x | y << 8 | bin << 16 | part << 20);
        return ref data[Count++];
    }

    /// <summary>Screen pixels a step of an instance's place.</summary>
    public const int PlaceStep = 16;

    /// <summary>
    /// Draws its cubes by the three faces towards the eye alone (or, into the shadow map, the three away from the light),
    /// the only ones that could be seen, for half the triangles: a cube mesh of one colour all over (the plain texture, or
    /// every instance mapped to one texel), opaque and kept, none of it mirrored. Set by <see cref="Order"/>.
    /// </summary>
    public bool HalfCube { get; private set; }

    /// <summary>The view draws instances [0, ViewEnd), the shadow map [ShadowStart, Count).</summary>
    public int ViewEnd, ShadowStart;

    /// <summary>
    /// The mean depth in front of the camera of the far side of the instances the view draws (centre plus radius), for
    /// drawing near groups first: a large thing such as a ground or the water under a pier, which what stands on it
    /// hides, goes after it.
    /// </summary>
    public float Depth;
    /// <summary>The far-side depths of the instances the view draws, summed while the batch fills.</summary>
    public double DepthSum;
    public int DepthCount;

    /// <summary>
    /// Orders the instances: those only the view draws, then those both draw, then those only the shadow map draws, so
    /// that each pass draws one range; within each, with <paramref name="byCell"/>, by screen cell, cells
    /// <c>PlaceStep &lt;&lt; cellShift</c> pixels square and <paramref name="cellsX"/> a row, then by depth bin (below
    /// <paramref name="bins"/>); the order they came in among equals. A counting pass and one copy.
    /// <paramref name="buckets"/> holds at least 3 × cells × bins counts. With <paramref name="halfCubes"/>, a batch that
    /// can draws its cubes by three faces (<see cref="HalfCube"/>).
    /// </summary>
    public void Order(bool byCell, int cellShift, int cellsX, int cells, int bins, Span<int> buckets, bool halfCubes = false)
    {
        bool half = halfCubes && mesh.Cube && !Transparent && !PerFrame;
        bool white = half && TextureId == Rlgl.GetTextureIdDefault();
        for (int i = 0; i < Count && half; i++)
        {
            ref var d = ref data[i];
            // A mirrored cube's winding is turned: it is drawn by all six faces, as it always was (one shrunk to nothing is not mirrored).
            half = Vector3.Dot(new Vector3(d.Row0.X, d.Row1.X, d.Row2.X),
                Vector3.Cross(new Vector3(d.Row0.Y, d.Row1.Y, d.Row2.Y), new Vector3(d.Row0.Z, d.Row1.Z, d.Row2.Z))) >= 0
                && (white || d.UvTransform.X == 0 && d.UvTransform.Y == 0);
        }
        HalfCube = half;
        if (!byCell) { cells = 1; bins = 1; }
        int perPart = cells * bins, keyCount = 3 * perPart;
        var at = buckets[..keyCount];
        at.Clear();
        int shadowOnly = 0, viewOnly = 0;
        for (int i = 0; i < Count; i++)
        {
            uint part = places[i] >> 20;
            if (part == InShadow) shadowOnly++; else if (part == InView) viewOnly++;
            at[Key(places[i], byCell, cellShift, cellsX, bins, perPart)]++;
        }
        ViewEnd = Count - shadowOnly;
        ShadowStart = viewOnly;
        // Already in one part and not to be ordered by cell: nothing moves.
        if (!byCell && (viewOnly == Count || shadowOnly == Count || viewOnly + shadowOnly == 0)) return;
        int sum = 0;
        for (int k = 0; k < keyCount; k++) { int c = at[k]; at[k] = sum; sum += c; }
        if (spare.Length < data.Length) spare = new InstanceData[data.Length];
        for (int i = 0; i < Count; i++) spare[at[Key(places[i], byCell, cellShift, cellsX, bins, perPart)]++] = data[i];
        (data, spare) = (spare, data);
    }

    /// <summary>Width and height, in steps, of the screen rectangle holding every instance's place.</summary>
    public (int Width, int Height) PlaceExtent()
    {
        uint x0 = 255, y0 = 255, x1 = 0, y1 = 0;
        for (int i = 0; i < Count; i++)
        {
            uint x = places[i] & 0xFF, y = places[i] >> 8 & 0xFF;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return Count == 0 ? (0, 0) : ((int)(x1 - x0 + 1), (int)(y1 - y0 + 1));
    }

    static int Key(uint place, bool byCell, int shift, int cellsX, int bins, int perPart)
    {
        int part = (int)(place >> 20) * perPart;
        if (!byCell) return part;
        return part + ((int)(place >> 8 & 0xFF) >> shift) * cellsX * bins + ((int)(place & 0xFF) >> shift) * bins + (int)(place >> 16 & 0xF);
    }

    /// <summary>This frame's instances, in drawing order.</summary>
    public ReadOnlySpan<InstanceData> Instances => data.AsSpan(0, Count);

    /// <summary>Sends this frame's instances to the next buffer of the ring.</summary>
    public void Upload()
    {
        current = (current + 1) % RingSize;
        var s = ring[current];
        if (s.Vao == 0) s.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(s.Vao);
        if (Count > s.Capacity)
        {
            if (s.Vbo != 0) Rlgl.UnloadVertexBuffer(s.Vbo);
            s.Capacity = Math.Max(64, Math.Max(Count, s.Capacity * 2));
            s.Vbo = Rlgl.LoadVertexBuffer(null, s.Capacity * InstanceData.Size, true);
            s.BoundOffset = -1;
        }
        if (s.BoundGeneration != mesh.Generation)
        {
            Attribute(mesh.PositionVbo, Shaders.Position, 3, 0, 0, 0);
            Attribute(mesh.TexCoordVbo, Shaders.TexCoord, 2, 0, 0, 0);
            Attribute(mesh.NormalVbo, Shaders.Normal, 3, 0, 0, 0);
            Attribute(mesh.OcclusionVbo, Shaders.Occlusion, 1, 0, 0, 0);
            Rlgl.EnableVertexBufferElement(mesh.IndexVbo);
            s.BoundGeneration = mesh.Generation;
        }
        fixed (InstanceData* p = data) Rlgl.UpdateVertexBuffer(s.Vbo, p, Count * InstanceData.Size, 0);
        NeedsUpload = false;
    }

    /// <summary>Draws instances [start, start + count) of what was uploaded this frame, with the bound shader; returns the triangles sent.</summary>
    public int Draw(int start, int count)
    {
        var s = ring[current];
        Rlgl.EnableVertexArray(s.Vao);
        int offset = start * InstanceData.Size;
        if (offset != s.BoundOffset)
        {
            int st = InstanceData.Size;
            Attribute(s.Vbo, Shaders.Row0, 4, st, offset, 1);
            Attribute(s.Vbo, Shaders.Row1, 4, st, offset + 16, 1);
            Attribute(s.Vbo, Shaders.Row2, 4, st, offset + 32, 1);
            Rlgl.EnableVertexBuffer(s.Vbo);
            Rlgl.SetVertexAttribute(Shaders.Color, 4, Rlgl.UNSIGNED_BYTE, true, st, offset + 48);
            Rlgl.EnableVertexAttribute(Shaders.Color);
            Rlgl.SetVertexAttributeDivisor(Shaders.Color, 1);
            Attribute(s.Vbo, Shaders.UvTransform, 4, st, offset + 52, 1);
            Attribute(s.Vbo, Shaders.Flash, 1, st, offset + 68, 1);
            s.BoundOffset = offset;
        }
        int indices = HalfCube ? 18 : mesh.IndexCount;
        Rlgl.DrawVertexArrayElementsInstanced(0, indices, null, count);
        return indices / 3 * count;
    }

    static void Attribute(uint vbo, int index, int size, int stride, int offset, int divisor)
    {
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute((uint)index, size, Rlgl.FLOAT, false, stride, offset);
        Rlgl.EnableVertexAttribute((uint)index);
        Rlgl.SetVertexAttributeDivisor((uint)index, divisor);
    }

    public void Dispose()
    {
        foreach (var s in ring)
        {
            if (s.Vbo != 0) Rlgl.UnloadVertexBuffer(s.Vbo);
            if (s.Vao != 0) Rlgl.UnloadVertexArray(s.Vao);
            s.Vbo = s.Vao = 0;
        }
    }
}
