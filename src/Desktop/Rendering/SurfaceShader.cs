using System.Numerics;
using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

/// <summary>One variant of the surface shader and where its uniforms are.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    /// <summary>Texture unit of the shadow map; unit 0 holds the surface's own texture.</summary>
    public const int ShadowSlot = 1;

    readonly Shader shader;
    readonly int locViewProj, locLightDir, locLightColor, locAmbient, locTexture, locEmissive, locViewPos;
    readonly int locLightViewProj, locShadowParams, locShadowMap, locFogRange, locFogColor, locOcclusion, locColor;
    readonly int locHalfCube, locCubeToward;
    float emissive = -1, halfCube = -1;
    uint color;
    bool colorSet;

    public SurfaceShader((string vertex, string fragment) source)
    {
        shader = Raylib.LoadShaderFromMemory(source.vertex, source.fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the surface shader does not compile on this GPU (GLSL 330 needed)");
        locViewProj = Raylib.GetShaderLocation(shader, "viewProj");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locTexture = Raylib.GetShaderLocation(shader, "texture0");
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locLightViewProj = Raylib.GetShaderLocation(shader, "lightViewProj");
        locShadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
        locShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locOcclusion = Raylib.GetShaderLocation(shader, "occlusion");
        locColor = Raylib.GetShaderLocation(shader, "surfaceColor");
        locHalfCube = Raylib.GetShaderLocation(shader, "halfCube");
        locCubeToward = Raylib.GetShaderLocation(shader, "cubeToward");
    }

    public uint Id => shader.Id;

    /// <summary>The renderer's frame whose values it was last given.</summary>
    public int BegunFrame = -1;

    /// <summary>Binds the shader and sets the frame's camera, light, shadow and fog.</summary>
    public void Begin(in FrameUniforms u)
    {
        Rlgl.EnableShader(shader.Id);
        // GLSL reads matrices by columns; raylib hands over its own layout, the transpose of ours.
        Rlgl.SetUniformMatrix(locViewProj, Matrix4x4.Transpose(u.ViewProj));
        if (locLightViewProj >= 0) Rlgl.SetUniformMatrix(locLightViewProj, Matrix4x4.Transpose(u.LightViewProj));
        Set(locLightDir, u.LightDir);
        Set(locLightColor, u.LightColor);
        Set(locAmbient, u.Ambient);
        Set(locViewPos, u.ViewPos);
        Set(locFogColor, u.FogColor);
        var sp = u.ShadowParams; var fr = u.FogRange; float occ = u.Occlusion;
        if (locOcclusion >= 0) Rlgl.SetUniform(locOcclusion, &occ, (int)ShaderUniformDataType.Float, 1);
        if (locShadowParams >= 0) Rlgl.SetUniform(locShadowParams, &sp, (int)ShaderUniformDataType.Vec4, 1);
        if (locFogRange >= 0) Rlgl.SetUniform(locFogRange, &fr, (int)ShaderUniformDataType.Vec2, 1);
        int slot = 0, shadowSlot = ShadowSlot;
        if (locTexture >= 0) Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        if (locShadowMap >= 0) Rlgl.SetUniform(locShadowMap, &shadowSlot, (int)ShaderUniformDataType.Int, 1);
        var eye = new Vector4(u.Eye, 1f);
        if (locCubeToward >= 0) Rlgl.SetUniform(locCubeToward, &eye, (int)ShaderUniformDataType.Vec4, 1);
        emissive = -1; halfCube = -1;
        colorSet = false;
    }

    static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Sets the glow flag of the bound shader, skipping the call when it already holds it.</summary>
    public void SetEmissive(bool on)
    {
        float e = on ? 1f : 0f;
        // Exact float comparison works here, as only -1, 0 and 1 ever occur.
        if (e == emissive) return;
        Rlgl.SetUniform(locEmissive, &e, (int)ShaderUniformDataType.Float, 1);
        emissive = e;
    }

    /// <summary>Whether the bound shader draws cubes by their three faces towards the eye (see <see cref="Batch.HalfCube"/>).</summary>
    public void SetHalfCube(bool on)
    {
        float h = on ? 1f : 0f;
        if (h == halfCube || locHalfCube < 0) return;
        Rlgl.SetUniform(locHalfCube, &h, (int)ShaderUniformDataType.Float, 1);
        halfCube = h;
    }

    /// <summary>Sets the group's colour (RGBA, a byte each) in a variant that takes it, skipping the call when it already holds it.</summary>
    public void SetColor(uint rgba)
    {
        if (locColor < 0 || (colorSet && rgba == color)) return;
        // The same steps of 1/255 an instance's byte colour would give.
        var c = new Vector4(rgba & 0xFF, rgba >> 8 & 0xFF, rgba >> 16 & 0xFF, rgba >> 24) / 255f;
        Rlgl.SetUniform(locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        color = rgba; colorSet = true;
    }

    /// <summary>
    /// Needs the GL context, so dispose before the window closes.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(shader);
}
