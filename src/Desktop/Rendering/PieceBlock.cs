using System.Numerics;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// One merged mesh on the GPU and the batch that draws it, shared by every group whose pieces sit alike (the same
/// part of copies of one model), so a crowd of whole enemies draws each part once, instanced.
/// </summary>
internal sealed class PieceBlock : IDisposable
{
    public readonly List<MergedPieceMesh.Piece> Pieces = new();
    public readonly GpuMesh Gpu = new();
    /// <summary>Null until the renderer has sent it to the GPU.</summary>
    public Batch? Batch;
    public uint TextureId, Color;
    public bool Emissive;
    public int Hash, Users;
    public Vector3 LocalCentre;
    public float LocalRadius;
    /// <summary>Its instances must be gathered and sent again this frame.</summary>
    public bool Dirty = true;

    public void Dispose()
    {
        Batch?.Dispose();
        Gpu.Dispose();
    }
}
