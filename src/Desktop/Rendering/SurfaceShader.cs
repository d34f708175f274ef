/*
 * Compiles one vertex and fragment source pair, looks up its uniform locations once, and uploads
 * values to them while drawing. Begin binds the program and sends the values that hold for the
 * frame; SetEmissive then changes the glow flag between draws. Uniform uploads go to whichever
 * program is bound, so SetEmissive relies on Begin having run and on no other shader being bound
 * since.
 */
using System.Numerics;
using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

/// <summary>One variant of the surface shader and where its uniforms are.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    /// <summary>Texture unit of the shadow map; unit 0 holds the surface's own texture.</summary>
    public const int ShadowSlot = 1;

    readonly Shader shader;
    /// <summary>
    /// A location is -1 when the linked program has no active uniform of that name, so variants may
    /// lack some of these.
    /// </summary>
    readonly int locViewProj, locLightDir, locLightColor, locAmbient, locTexture, locEmissive, locViewPos;
    readonly int locLightViewProj, locShadowParams, locShadowMap, locFogRange, locFogColor, locOcclusion;
    /// <summary>
    /// Last glow value sent, 0 or 1; -1 equals neither, so the next SetEmissive call uploads.
    /// </summary>
    float emissive = -1;

    public SurfaceShader((string vertex, string fragment) source)
    {
        shader = Raylib.LoadShaderFromMemory(source.vertex, source.fragment);
        // On a failed compile raylib can hand back its default shader instead of id 0, so both ids
        // count as failure.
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
    }

    public uint Id => shader.Id;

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
        // Copied to locals because SetUniform takes a pointer, and fields behind an in parameter
        // cannot have their address taken without pinning.
        var sp = u.ShadowParams; var fr = u.FogRange; float occ = u.Occlusion;
        if (locOcclusion >= 0) Rlgl.SetUniform(locOcclusion, &occ, (int)ShaderUniformDataType.Float, 1);
        if (locShadowParams >= 0) Rlgl.SetUniform(locShadowParams, &sp, (int)ShaderUniformDataType.Vec4, 1);
        if (locFogRange >= 0) Rlgl.SetUniform(locFogRange, &fr, (int)ShaderUniformDataType.Vec2, 1);
        // Samplers are given texture unit numbers, not texture ids; the caller binds the textures
        // to those units.
        int slot = 0, shadowSlot = ShadowSlot;
        if (locTexture >= 0) Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        if (locShadowMap >= 0) Rlgl.SetUniform(locShadowMap, &shadowSlot, (int)ShaderUniformDataType.Int, 1);
        // Forgets the cached flag, so SetEmissive(true) uploads again even if the last call before
        // Begin was also true.
        emissive = -1;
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

    /// <summary>
    /// Needs the GL context, so dispose before the window closes.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(shader);
}
