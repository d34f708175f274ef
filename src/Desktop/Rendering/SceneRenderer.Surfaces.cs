using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine.Rendering;
using EColor = Cubeburst.Engine.Maths.Color;

namespace Cubeburst.Desktop.Rendering;

// The state every surface draw shares: the frame's uniforms, multisampling, the shader variants and a group's draw state.
public sealed unsafe partial class SceneRenderer
{
    static Vector3 Vec(EColor c) => new(c.R, c.G, c.B);

    /// <summary>The frame's camera, light, fog and shadow values; places the shadow map when shadows are drawn.</summary>
    void PrepareUniforms(RenderWorld world, RenderSettings look, Camera cam, Matrix4x4 view, Matrix4x4 viewProj, int viewSide)
    {
        var light = world.MainLight;
        Vector3 dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var lc = light != null ? light.Color : EColor.White;
        float li = light?.Intensity ?? 1f;
        uniforms.ViewProj = viewProj;
        uniforms.ViewPos = cam.Transform.Position;
        uniforms.Eye = Matrix4x4.Invert(view, out var eye) ? eye.Translation : cam.Transform.Position;
        uniforms.LightDir = dir;
        uniforms.LightColor = new Vector3(lc.R * li, lc.G * li, lc.B * li);
        uniforms.Ambient = Vec(look.AmbientColor);
        uniforms.FogColor = Vec(look.SkyHorizonColor);
        uniforms.Occlusion = look.AmbientOcclusion ? 1f : 0f;
        float fogDepth = look.FogEnd - look.FogStart;
        uniforms.FogRange = look.Fog && float.IsFinite(fogDepth) ? new Vector2(look.FogStart, 1f / MathF.Max(fogDepth, 0.01f)) : Vector2.Zero;
        // A map much finer than the view can show is wasted work: a small window gets a smaller one.
        int resolution = Math.Min(look.ShadowResolution, Math.Max(256, 2 * viewSide));
        shadowsOn = look.Shadows && Shadows && light != null && look.ShadowStrength > 0
            && shadow.Fit(cam.Transform.Position, cam.Transform.Forward, dir, look.ShadowDistance, resolution);
        if (shadowsOn)
        {
            uniforms.LightViewProj = shadow.ViewProj;
            // Biases of about a texel: enough against speckles on lit faces, too little to lift a shadow off its caster.
            uniforms.ShadowParams = new Vector4(Math.Clamp(look.ShadowStrength, 0f, 1f), 1f / shadow.Size,
                shadow.TexelWorld * 0.5f * shadow.DepthPerUnit, shadow.TexelWorld * 1.5f);
        }
        else uniforms.ShadowParams = Vector4.Zero;
    }

    void SetMultisampling(bool on)
    {
        int want = on ? 1 : 0;
        if (want == multisampleOn || Samples <= 1) return;
        if (on) GlDirect.Enable(GlDirect.Multisample); else GlDirect.Disable(GlDirect.Multisample);
        multisampleOn = want;
    }

    void BeginSurfaces()
    {
        // A scene pays only for the effects it has: the variants without them leave them out.
        shadowVariants = uniforms.ShadowParams.X > 0;
        fogVariants = uniforms.FogRange.Y > 0;
        occlusionVariants = uniforms.Occlusion > 0;
        // Each variant is told the frame's values when first bound in it.
        frameNumber++;
        active = null;
        Rlgl.ActiveTextureSlot(SurfaceShader.ShadowSlot);
        Rlgl.EnableTexture(shadowsOn ? shadow.Texture : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Bit 1 textured, 2 glass, 4 shadows (never on glass, which takes none), 8 fog, 16 flash (some instance is
    /// tinted), 32 occlusion (the mesh has its own and the scene shows it).
    /// </summary>
    int Variant(int texturedAndGlass, bool flash = false, bool occlusion = false, bool instanceColor = false) =>
        texturedAndGlass | (shadowVariants && (texturedAndGlass & 2) == 0 ? 4 : 0) | (fogVariants ? 8 : 0)
        | (flash ? 16 : 0) | (occlusion && occlusionVariants ? 32 : 0) | (instanceColor ? 64 : 0);

    SurfaceShader Surface(int variant) => surfaces[variant] ??= new SurfaceShader(Shaders.Surface(
        textured: (variant & 1) != 0, glass: (variant & 2) != 0, shadows: (variant & 4) != 0, fog: (variant & 8) != 0, shadow.HardwareCompare,
        flash: (variant & 16) != 0, occlusion: (variant & 32) != 0, instanceColor: (variant & 64) != 0));

    void SetBatchState(Batch b)
    {
        bool white = b.TextureId == Rlgl.GetTextureIdDefault();
        // Glass is a see-through mesh that is lit; glowing and particle surfaces blend without its look.
        bool glass = b.Transparent && !b.Emissive && !b.PerFrame;
        var s = Surface(Variant((white ? 0 : 1) | (glass ? 2 : 0), b.AnyFlash, b.Mesh.HasOcclusion, b.PerFrame));
        if (s != active)
        {
            if (s.BegunFrame != frameNumber) { s.Begin(uniforms); s.BegunFrame = frameNumber; }
            else Rlgl.EnableShader(s.Id);
            active = s;
        }
        Rlgl.EnableTexture(b.TextureId);
        s.SetHalfCube(b.HalfCube);
        s.SetEmissive(b.Emissive);
        s.SetColor(b.Color);
    }

    void EndSurfaces()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(SurfaceShader.ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
