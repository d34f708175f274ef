using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

// The shadow pass: the opaque groups from the light into the shadow map.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>The opaque groups from the light into the shadow map; particles and see-through things throw none.</summary>
    void DrawShadowCasters(int width, int height)
    {
        ShadowMapDraws++;
        shadow.Begin(uniforms.LightDir);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Only the instances inside the map's square: those the view alone wants are left out.
        for (int i = 0; i < opaqueCount; i++)
        {
            var b = opaqueOrder[i];
            if (b.PerFrame || !b.CastsShadows || b.ShadowStart >= b.Count) continue;
            shadow.SetHalfCube(b.HalfCube);
            ShadowTrianglesDrawn += b.Draw(b.ShadowStart, b.Count - b.ShadowStart);
            DrawCalls++;
        }
        shadow.End(width, height);
    }
}
