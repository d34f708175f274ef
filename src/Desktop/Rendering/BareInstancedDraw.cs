using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// The yardstick for the renderer: raylib's own DrawMeshInstanced of one cube mesh with the same lighting,
/// one colour for all and a fresh instance buffer per call. Only the render benchmark uses it.
/// </summary>
public sealed unsafe class BareInstancedDraw : IDisposable
{
    Raylib_cs.Mesh mesh, defaultMesh;
    readonly Raylib_cs.Material material, defaultMaterial;
    readonly Shader shader;
    readonly int locLightDir, locLightColor, locAmbient, locEmissive;
    readonly float aspect;

    public BareInstancedDraw(int width, int height)
    {
        aspect = (float)width / height;
        // The very cube the scene renderer draws, so both draw the same triangles.
        mesh = CubeMesh();
        // A copy of its own for the default material, whose attribute layout would otherwise be left in this one's vertex array.
        defaultMesh = CubeMesh();
        shader = Raylib.LoadShaderFromMemory(Shaders.BareVertex, Shaders.BareFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(200, 90, 80, 255);
        defaultMaterial = Raylib.LoadMaterialDefault();
        defaultMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(200, 90, 80, 255);
    }

    /// <summary>What a raylib user would write: DrawMeshInstanced with raylib's default material (and its default shader).</summary>
    public void DrawDefault(Camera cam, Matrix4x4[] transforms) => DrawWith(defaultMesh, defaultMaterial, cam, transforms);

    /// <summary>Clears, sets the camera's matrices, and draws every transform of <paramref name="m"/> with <paramref name="mat"/>.</summary>
    void DrawWith(Raylib_cs.Mesh m, Raylib_cs.Material mat, Camera cam, Matrix4x4[] transforms)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
        Rlgl.DrawRenderBatchActive();
        var saveP = Rlgl.GetMatrixProjection(); var saveM = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        fixed (Matrix4x4* p = transforms) Raylib.DrawMeshInstanced(m, mat, p, transforms.Length);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(saveP); Rlgl.SetMatrixModelView(saveM);
    }

    static Raylib_cs.Mesh CubeMesh()
    {
        var cube = Cubeburst.Engine.Rendering.Mesh.CreateCube();
        var mesh = new Raylib_cs.Mesh(cube.VertexCount, cube.IndexCount / 3);
        mesh.AllocVertices(); mesh.AllocTexCoords(); mesh.AllocNormals(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var n = mesh.NormalsAs<Vector3>(); var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < cube.VertexCount; i++) { v[i] = cube.VertexData[i]; t[i] = cube.UvData[i]; n[i] = cube.NormalData[i]; }
        for (int i = 0; i < cube.IndexCount; i++) ix[i] = (ushort)cube.IndexData[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Draw(Camera cam, Matrix4x4[] transforms)
    {
        // Uniforms go to the shader's program, which keeps them until the draw binds it.
        var dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var lc = Vector3.One; var amb = new Vector3(0.42f, 0.44f, 0.5f);
        Raylib.SetShaderValue(shader, locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &amb, ShaderUniformDataType.Vec3);
        float emissive = 0;
        Raylib.SetShaderValue(shader, locEmissive, &emissive, ShaderUniformDataType.Float);
        DrawWith(mesh, material, cam, transforms);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(shader);
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadMesh(defaultMesh);
    }
}
