using System.Numerics;
using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

/// <summary>The sky gradient behind the scene: one triangle covering the view at the far plane, its colour from the view direction.</summary>
internal sealed unsafe class SkyPainter : IDisposable
{
    readonly Shader shader;
    readonly int locRight, locUp, locForward, locTop, locHorizon;
    readonly uint vao;

    public SkyPainter()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        locRight = Raylib.GetShaderLocation(shader, "skyRight");
        locUp = Raylib.GetShaderLocation(shader, "skyUp");
        locForward = Raylib.GetShaderLocation(shader, "skyForward");
        locTop = Raylib.GetShaderLocation(shader, "skyTop");
        locHorizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        // The corners come from the vertex index; core GL still wants a vertex array bound.
        vao = Rlgl.LoadVertexArray();
    }

    /// <summary>Paints the sky as seen through <paramref name="view"/> (world to view, row vectors) with the given lens.</summary>
    public void Draw(Matrix4x4 view, float fieldOfView, float aspect, Vector3 top, Vector3 horizon)
    {
        // The view's axes in the world are the columns of its rotation.
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var right = new Vector3(view.M11, view.M21, view.M31) * (t * aspect);
        var up = new Vector3(view.M12, view.M22, view.M32) * t;
        var forward = new Vector3(view.M13, view.M23, view.M33);
        // Tested against what is drawn (it lies at the far plane) but never written.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniform(locRight, &right, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locUp, &up, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locForward, &forward, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locTop, &top, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locHorizon, &horizon, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Raylib.UnloadShader(shader);
    }
}
