using System.Numerics;
using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

/// <summary>One variant of the surface shader and where its uniforms are.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    readonly Shader shader;
    readonly int locViewProj, locLightDir, locLightColor, locAmbient, locTexture, locEmissive, locViewPos;
    float emissive = -1;

    public SurfaceShader(string vertex, string fragment)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the surface shader does not compile on this GPU (GLSL 330 needed)");
        locViewProj = Raylib.GetShaderLocation(shader, "viewProj");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locTexture = Raylib.GetShaderLocation(shader, "texture0");
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
    }

    public uint Id => shader.Id;

    /// <summary>Binds the shader and sets the frame's camera and light.</summary>
    public void Begin(Matrix4x4 viewProj, Vector3 viewPos, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        Rlgl.EnableShader(shader.Id);
        // GLSL reads matrices by columns; raylib hands over its own layout, the transpose of ours.
        Rlgl.SetUniformMatrix(locViewProj, Matrix4x4.Transpose(viewProj));
        Rlgl.SetUniform(locLightDir, &lightDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locLightColor, &lightColor, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locAmbient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        if (locViewPos >= 0) Rlgl.SetUniform(locViewPos, &viewPos, (int)ShaderUniformDataType.Vec3, 1);
        int slot = 0;
        if (locTexture >= 0) Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        emissive = -1;
    }

    /// <summary>Sets the glow flag of the bound shader, skipping the call when it already holds it.</summary>
    public void SetEmissive(bool on)
    {
        float e = on ? 1f : 0f;
        if (e == emissive) return;
        Rlgl.SetUniform(locEmissive, &e, (int)ShaderUniformDataType.Float, 1);
        emissive = e;
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
