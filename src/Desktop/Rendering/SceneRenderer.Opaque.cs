namespace Cubeburst.Desktop.Rendering;

// The opaque pass: groups and merged blocks sent to the GPU when they changed, then drawn near to far.
public sealed unsafe partial class SceneRenderer
{
    // This frame's opaque groups and blocks with their depths, sorted near first.
    Batch[] opaqueOrder = new Batch[64];
    DepthKey[] opaqueDepths = new DepthKey[64];
    int opaqueCount;

    void UploadOpaque()
    {
        opaqueCount = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || b.Transparent) continue;
            if (b.NeedsUpload || b.PerFrame)
            {
                Arrange(b, byPlace: !b.PerFrame);
                b.Upload();
            }
            AddOpaque(b);
        }
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            var batch = b.Batch!;
            if (b.Dirty)
            {
                if (batch.Count > 0)
                {
                    Arrange(batch, byPlace: false);
                    batch.Upload();
                }
                b.Dirty = false;
            }
            if (batch.Count == 0) continue;
            // Its instances are kept while the blocks stay put, but their depths are summed every frame.
            batch.Depth = batch.DepthCount > 0 ? (float)(batch.DepthSum / batch.DepthCount) : float.MaxValue;
            AddOpaque(batch);
        }
        // Near things first, so that what they hide behind them fails the depth test instead of being shaded and covered.
        Array.Sort(opaqueDepths, opaqueOrder, 0, opaqueCount);
    }

    void AddOpaque(Batch b)
    {
        if (opaqueCount == opaqueOrder.Length)
        {
            Array.Resize(ref opaqueOrder, opaqueCount * 2);
            Array.Resize(ref opaqueDepths, opaqueCount * 2);
        }
        opaqueOrder[opaqueCount] = b;
        // Equal depths keep the order they were found in, so that they do not swap from frame to frame.
        opaqueDepths[opaqueCount] = new DepthKey(b.Depth, opaqueCount);
        opaqueCount++;
    }

    void DrawOpaque()
    {
        for (int i = 0; i < opaqueCount; i++)
        {
            var b = opaqueOrder[i];
            if (b.ViewEnd == 0) continue;
            SetBatchState(b);
            TrianglesDrawn += b.Draw(0, b.ViewEnd);
            DrawCalls++; InstancesDrawn += b.ViewEnd;
        }
        // Leave no references into old frames' batches.
        Array.Clear(opaqueOrder, 0, opaqueCount);
    }
}
