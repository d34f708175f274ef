using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

// The shadow pass: the opaque groups from the light into the shadow map.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>The opaque groups from the light into the shadow map; particles and see-through things throw none.</summary>
    void DrawShadowCasters(int width, int height)
    {
        ShadowMapDraws++;
        shadow.Begin();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || b.Transparent || b.PerFrame || !b.CastsShadows) continue;
            b.Draw(0, b.Count);
            DrawCalls++;
        }
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i].Batch!;
            if (b.Count == 0) continue;
            b.Draw(0, b.Count);
            DrawCalls++;
        }
        shadow.End(width, height);
    }
}
