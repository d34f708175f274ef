using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

// The transparent pass: see-through things sorted far to near each frame and drawn in runs of one group.
public sealed unsafe partial class SceneRenderer
{
    ref TransparentItem AddTransparent(float depth)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparent.Length * 2);
            Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
        }
        transparentKeys[transparentCount] = new DepthKey(-depth, transparentCount); // far first
        return ref transparent[transparentCount++];
    }

    void DrawTransparent()
    {
        if (transparentCount == 0) return;
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        // Copy in drawing order into each batch, noting runs of one batch that can go in one draw.
        runs.Clear();
        for (int i = 0; i < transparentCount; i++)
        {
            var b = transparent[i].Batch;
            int at = b.Count;
            b.Append() = transparent[i].Data;
            if (transparent[i].Data.Flash != 0) b.AnyFlash = true;
            // A run draws all its far faces before its near ones, which only looks right while its copies are alike.
            if (runs.Count > 0 && runs[^1].batch == b && transparent[i - 1].Data.Color == transparent[i].Data.Color)
                runs[^1] = (b, runs[^1].start, runs[^1].count + 1);
            else runs.Add((b, at, 1));
        }
        for (int i = 0; i < batches.Count; i++) if (batches[i].Transparent && batches[i].Count > 0) batches[i].Upload();
        // Tested against the opaque depth but never written, so one pane never hides another behind it.
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (int i = 0; i < runs.Count; i++)
        {
            var (b, start, count) = runs[i];
            SetBatchState(b);
            if (!b.PerFrame)
            {
                // Solid shapes of glass show their far side through the near one: inner faces first.
                Rlgl.SetCullFace(CullFront);
                TrianglesDrawn += b.Draw(start, count);
                Rlgl.SetCullFace(CullBack);
                DrawCalls++;
            }
            TrianglesDrawn += b.Draw(start, count);
            DrawCalls++; InstancesDrawn += count;
        }
        Rlgl.EnableDepthMask();
        // Leave the sort array free of references into old frames' batches.
        Array.Clear(transparent, 0, transparentCount);
    }
}
