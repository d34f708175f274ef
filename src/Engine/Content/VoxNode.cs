namespace Cubeburst.Engine.Content;

/// <summary>A node of a voxel file's scene graph (nTRN, nGRP or nSHP chunk) as read, before it is walked.</summary>
internal sealed class VoxNode
{
    public VoxNode(char kind, int id, int at, bool hidden, int[] children)
    {
        Kind = kind; Id = id; At = at; Hidden = hidden; Children = children;
    }

    /// <summary>'T' transform, 'G' group, 'S' shape.</summary>
    public char Kind { get; }
    public int Id { get; }
    /// <summary>Byte offset of the node's chunk in the file.</summary>
    public int At { get; }
    public bool Hidden { get; }
    /// <summary>Child nodes of a transform (one) or a group; empty for a shape.</summary>
    public int[] Children { get; }

    // A transform's first frame and layer.
    public (int X, int Y, int Z) Translation { get; init; }
    public VoxRotation Rotation { get; init; } = VoxRotation.Identity;
    public int LayerId { get; init; } = -1;

    /// <summary>The model a shape shows (its first, the only one outside animations); -1 when it lists none.</summary>
    public int ModelId { get; init; } = -1;
}
