using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Rewards;

/// <summary>The reward figure at the last checkpoint, filled cube by cube across levels and revealed at 100 percent.</summary>
public sealed class FinalItem : Component
{
    /// <summary>The name that marks a cube as one of the figure's palette.</summary>
    public const string PaletteCubeName = "sample";

    public int voxelsToReveal;
    public SceneObject? glassCube;
    public SceneObject? model;
    public SceneObject? voxelsContainer;
    public FinalItemPercent? percent;

    [NotConfigured] public List<FinalVoxel> voxels = new();
    [NotConfigured] public List<Material> materials = new();
    [NotConfigured] public List<Vector2[]> uvMaps = new();

    protected override void OnCreate()
    {
        model?.SetActive(false);
        voxelsContainer?.SetActive(false);
        percent?.SceneObject.SetActive(false);

        var found = voxelsContainer != null ? voxelsContainer.GetComponentsInChildren<FinalVoxel>(includeInactive: true) : new List<FinalVoxel>();
        // Bottom up; cubes of equal height keep their hierarchy order, so every build of a figure fills alike.
        voxels = found.OrderBy(v => v.Transform.LocalPosition.Y).ToList();

        materials = new List<Material>();
        uvMaps = new List<Vector2[]>();
        foreach (var v in voxels)
        {
            if (v.SceneObject.Name != PaletteCubeName) continue;
            var r = v.GetComponent<MeshRenderer>();
            if (r?.SharedMaterial == null) continue;
            materials.Add(r.SharedMaterial);
            uvMaps.Add(r.Mesh != null ? r.Mesh.Uv : Array.Empty<Vector2>());
        }
    }

    /// <summary>How many cubes of the fill order a progress in percent covers.</summary>
    public static int CubesFor(int progress, int cubeCount) => Mathx.RoundToNearest((float)progress * cubeCount / 100f);

    public void ShowVoxelsContainer()
    {
        voxelsContainer?.SetActive(true);
        int index = Prefs.GetInt(ProgressKeys.FinalItemIndex, 0);
        int p = Prefs.GetInt(ProgressKeys.FinalItemProgress(index), 0);
        if (p <= 0) return;
        int count = Math.Min(CubesFor(p, voxels.Count), voxels.Count);
        for (int i = 0; i < count; i++) voxels[i].Show();
    }

    public void Reveal()
    {
        Audio.Play("reveal");
        glassCube?.SetActive(false);
        model?.SetActive(true);
        for (int i = 0; i < voxels.Count; i++) voxels[i].StartScalingDown();
    }

    public void SetRandomColorToVoxel(DeployVoxel dv)
    {
        int n = materials.Count;
        if (n <= 0) return;
        int a = Random.Range(0, n);
        var r = dv.GetComponent<MeshRenderer>();
        if (r == null) return;
        r.SharedMaterial = materials[a];
        r.GetOwnMesh().Uv = uvMaps[a];
    }

    public void Hide() => model?.SetActive(false);
}
