using Cubeburst.Engine.Rendering;
using Material = Cubeburst.Engine.Rendering.Material;
using Mesh = Cubeburst.Engine.Rendering.Mesh;
using Transform = Cubeburst.Engine.Core.Transform;

namespace Cubeburst.Desktop.Rendering;

/// <summary>What the renderer remembers of one voxel piece: how long it has sat still, and the block it is drawn in.</summary>
internal sealed class PieceState
{
    public MeshRenderer Renderer = null!;
    public Transform? Parent;
    public Mesh? Mesh;
    public Material? Material;
    public int LocalVersion = int.MinValue, MeshVersion, ShapeVersion;
    /// <summary>Frames in a row its local pose, parent, mesh and material stayed as they are.</summary>
    public int StillFrames;
    public int SeenFrame;
    /// <summary>The local version at which it was found to move on its own (a rigid body of its own).</summary>
    public int LooseVersion = int.MinValue;
    public PieceGroup? Group;
    /// <summary>Its renderer's place in the render world's list when last looked at (kept while the list stays as it is).</summary>
    public int Index;
    /// <summary>The frame it was last put on the list of pieces drawn apart.</summary>
    public int LooseFrame;
}
