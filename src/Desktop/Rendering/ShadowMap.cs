using System.Numerics;
using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Depth of the opaque surfaces as seen from the main light, over a square of the ground around the camera's
/// view. The square keeps its size and moves in steps of whole texels, so shadow edges stay put while the camera
/// turns and walks. Drawn with the back faces of the casters, which keeps lit faces from shadowing themselves.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Room behind and before the square along the light for casters standing tall above it.</summary>
    const float DepthMargin = 40f;
    ShadowSquare square;

    readonly Shader depthShader;
    readonly int locViewProj, locHalfCube, locCubeToward;
    float halfCube = -1;
    uint fbo, depth;
    bool failed;

    public ShadowMap()
    {
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        locViewProj = Raylib.GetShaderLocation(depthShader, "viewProj");
        locHalfCube = Raylib.GetShaderLocation(depthShader, "halfCube");
        locCubeToward = Raylib.GetShaderLocation(depthShader, "cubeToward");
        HardwareCompare = GlDirect.Available;
    }

    /// <summary>Counts the maps made, so a new one is known to be empty.</summary>
    public int Generation { get; private set; }

    /// <summary>Texels along a side, 0 before the first fit.</summary>
    public int Size { get; private set; }
    public uint Texture => depth;
    /// <summary>The map compares depths itself and filters the result (sampled as a shadow sampler).</summary>
    public bool HardwareCompare { get; }
    public Matrix4x4 ViewProj { get; private set; }
    public Frustum Frustum { get; private set; }
    /// <summary>One texel of the map in scene units.</summary>
    public float TexelWorld { get; private set; }
    /// <summary>One scene unit along the light in the map's depth units.</summary>
    public float DepthPerUnit { get; private set; }

    /// <summary>
    /// Places the map for this frame: a square <paramref name="distance"/> units wide, starting at the camera and
    /// reaching ahead of it. False when the map cannot be made on this GPU.
    /// </summary>
    public bool Fit(Vector3 camPos, Vector3 camFwd, Vector3 lightDir, float distance, int resolution)
    {
        if (failed) return false;
        resolution = Math.Clamp(resolution, 256, 8192);
        if (resolution != Size && !Create(resolution)) return false;
        float r = Math.Clamp(float.IsFinite(distance) ? distance : 0, 2f, 1000f) * 0.5f;
        var f = Vector3.Normalize(lightDir);
        var upHint = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upHint, f));
        var up = Vector3.Cross(f, right);
        var centre = camPos + camFwd * (r * 0.9f);
        float texel = 2 * r / Size;
        float cx = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(centre, up) / texel) * texel;
        // Along the light only the depth range moves; whole units keep the map from being redrawn for a small step.
        float cz = MathF.Round(Vector3.Dot(centre, f));
        square.Follow(cx, cy, cz, f, r, Size);
        (cx, cy, cz) = (square.X, square.Y, square.Z);
        float zr = r + DepthMargin;
        // Row vectors: clip = ((p·right − cx) / r, (p·up − cy) / r, (p·f − cz) / zr, 1).
        ViewProj = new Matrix4x4(
            right.X / r, up.X / r, f.X / zr, 0,
            right.Y / r, up.Y / r, f.Y / zr, 0,
            right.Z / r, up.Z / r, f.Z / zr, 0,
            -cx / r, -cy / r, -cz / zr, 1);
        Frustum = Frustum.FromViewProjection(ViewProj);
        TexelWorld = texel;
        DepthPerUnit = 0.5f / zr;
        return true;
    }

    bool Create(int resolution)
    {
        // Float depths: a software rasterizer writes and compares them as they are, with no conversion to and from
        // whole numbers in every shadow-map pixel and every lookup. The library's own format where they cannot be had.
        if ((HardwareCompare && TryCreate(resolution, floatDepth: true)) || TryCreate(resolution, floatDepth: false)) return true;
        failed = true;
        return false;
    }

    bool TryCreate(int resolution, bool floatDepth)
    {
        Release();
        depth = Rlgl.LoadTextureDepth(resolution, resolution, false);
        if (depth != 0 && floatDepth)
        {
            Rlgl.EnableTexture(depth);
            bool made = GlDirect.FloatDepthImage(resolution, resolution);
            Rlgl.DisableTexture();
            if (!made) { Release(); return false; }
        }
        fbo = Rlgl.LoadFramebuffer();
        if (depth == 0 || fbo == 0)
        {
            Release();
            return false;
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Release();
            return false;
        }
        if (HardwareCompare)
        {
            // Each lookup compares four texels and blends the answers: soft edges for the price of one fetch.
            Rlgl.EnableTexture(depth);
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureCompareMode, GlDirect.CompareRefToTexture);
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureCompareFunc, GlDirect.Lequal);
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureMinFilter, GlDirect.Linear);
            GlDirect.TexParameter(GlDirect.Texture2D, GlDirect.TextureMagFilter, GlDirect.Linear);
            Rlgl.DisableTexture();
        }
        Size = resolution;
        Generation++;
        return true;
    }

    /// <summary>
    /// Binds the map as the target and the depth shader; the casters are then drawn with their batches, cubes by their
    /// three faces turned away from the light shining along <paramref name="lightDir"/>.
    /// </summary>
    public void Begin(Vector3 lightDir)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(depthShader.Id);
        Rlgl.SetUniformMatrix(locViewProj, Matrix4x4.Transpose(ViewProj));
        var toward = new Vector4(lightDir, 0f);
        if (locCubeToward >= 0) Rlgl.SetUniform(locCubeToward, &toward, (int)ShaderUniformDataType.Vec4, 1);
        halfCube = -1;
        Rlgl.SetCullFace(0); // front faces away: the back faces are drawn
    }

    /// <summary>Whether the next casters are cubes drawn by three faces (see <see cref="Batch.HalfCube"/>).</summary>
    public void SetHalfCube(bool on)
    {
        float h = on ? 1f : 0f;
        if (h == halfCube || locHalfCube < 0) return;
        Rlgl.SetUniform(locHalfCube, &h, (int)ShaderUniformDataType.Float, 1);
        halfCube = h;
    }

    /// <summary>Back to the window's own buffer of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void End(int width, int height)
    {
        Rlgl.SetCullFace(1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    void Release()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (depth != 0) Rlgl.UnloadTexture(depth);
        fbo = depth = 0;
        Size = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(depthShader);
    }
}
