using System.Numerics;

namespace Cubeburst.Desktop.Rendering;

/// <summary>What every surface shader is told once a frame: camera, light, shadow map and fog.</summary>
internal struct FrameUniforms
{
    public Matrix4x4 ViewProj, LightViewProj;
    public Vector3 ViewPos, LightDir, LightColor, Ambient, FogColor;
    /// <summary>Where the picture is drawn from: the camera, moved by its shake.</summary>
    public Vector3 Eye;
    /// <summary>Strength (0 without shadows), texel in texture units, depth bias, normal offset in scene units.</summary>
    public Vector4 ShadowParams;
    /// <summary>Where fog begins and 1 / its depth (0 without fog).</summary>
    public Vector2 FogRange;
    /// <summary>How much of a mesh's built-in occlusion is shown, 0 or 1.</summary>
    public float Occlusion;
}
