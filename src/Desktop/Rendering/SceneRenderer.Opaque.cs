namespace Cubeburst.Desktop.Rendering;

// The opaque pass: groups and merged blocks sent to the GPU when they changed, then drawn.
public sealed unsafe partial class SceneRenderer
{
    void UploadOpaque()
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || b.Transparent || !(b.NeedsUpload || b.PerFrame)) continue;
            if (!b.PerFrame && b.NeedsUpload && b.Count >= MinArrange) Arrange(b);
            b.Upload();
        }
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (!b.Dirty) continue;
            if (b.Batch!.Count > 0) b.Batch.Upload();
            b.Dirty = false;
        }
    }

    void DrawOpaque()
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || b.Transparent) continue;
            SetBatchState(b);
            b.Draw(0, b.Count);
            DrawCalls++; InstancesDrawn += b.Count;
        }
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i].Batch!;
            if (b.Count == 0) continue;
            SetBatchState(b);
            b.Draw(0, b.Count);
            DrawCalls++; InstancesDrawn += b.Count;
        }
    }
}
