using System.Numerics;
using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>The reward figure at the last checkpoint, filled cube by cube across levels and revealed at 100 percent.</summary>
public sealed class FinalItem : Component
{
    public int voxelsToReveal;
    public SceneObject? glassCube;
    public SceneObject? model;
    public SceneObject? voxelsContainer;
    public FinalItemPercent? percent;

    [NotConfigured] public List<FinalVoxel> voxels = new();
    [NotConfigured] public List<Material> materials = new();
    [NotConfigured] public List<Vector2[]> uvMaps = new();

    public void ShowVoxelsContainer() { }

    public void Reveal() { }

    public void SetRandomColorToVoxel(DeployVoxel dv) { }

    public void Hide() { }
}
