using System.Numerics;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Navigation;

/// <summary>
/// The navigation service of a runtime: combines the enabled <see cref="NavMeshSurface"/>s into one mesh
/// (rebuilt lazily when the set changes), answers path and position queries and moves the
/// <see cref="NavMeshAgent"/>s after the frame ticks.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    readonly List<NavMeshSurface> surfaces = new();
    readonly List<NavMeshAgent> agents = new();
    readonly List<Vector3[]> buildScratch = new();
    NavMesh? mesh;
    NavMeshQuery? query;
    bool dirty;

    public NavigationSystem(Runtime runtime) : base(runtime) { }

    /// <summary>Agents move before animation evaluates, so a walk cycle can follow the agent.</summary>
    public override int Order => 100;

    /// <summary>How far across the floor a path's start or end may lie from the mesh.</summary>
    public float HorizontalTolerance { get; set; } = 0.25f;

    /// <summary>How far above or below the mesh a path's start or end may lie.</summary>
    public float VerticalTolerance { get; set; } = 1f;

    /// <summary>Edges closer than this are taken as shared when the mesh is built.</summary>
    public float EdgeTolerance { get; set; } = 0.02f;

    /// <summary>The combined mesh of the enabled surfaces, or null when there is none.</summary>
    public NavMesh? Mesh { get { Refresh(); return mesh; } }

    public IReadOnlyList<NavMeshAgent> Agents => agents;

    internal void AddSurface(NavMeshSurface s) { if (!surfaces.Contains(s)) { surfaces.Add(s); dirty = true; } }
    internal void RemoveSurface(NavMeshSurface s) { if (surfaces.Remove(s)) dirty = true; }
    internal void AddAgent(NavMeshAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
        if (mesh != null && !dirty) a.ReservePath(mesh.PolygonCount + 2);
    }
    internal void RemoveAgent(NavMeshAgent a) => agents.Remove(a);

    /// <summary>
    /// Builds the mesh of the scene's surfaces now rather than at the first walk, and gives each agent room for a path
    /// across every polygon, so a level's first walk allocates nothing.
    /// </summary>
    internal void Prepare()
    {
        Refresh();
        if (mesh == null) return;
        for (int i = 0; i < agents.Count; i++) agents[i].ReservePath(mesh.PolygonCount + 2);
    }

    /// <summary>Builds the mesh again from the surfaces at their current poses (for surfaces that were moved).</summary>
    public void Rebuild() => dirty = true;

    void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        buildScratch.Clear();
        foreach (var s in surfaces) s.CollectPolygons(buildScratch);
        if (buildScratch.Count == 0) { mesh = null; query = null; return; }
        mesh = NavMesh.Build(buildScratch, EdgeTolerance, Runtime.Log.Warning);
        query = new NavMeshQuery(mesh);
        buildScratch.Clear();
    }

    /// <summary>
    /// The corner path from <paramref name="from"/> to <paramref name="to"/>, both snapped onto the mesh,
    /// written into <paramref name="corners"/> (start and end included). False, with the list empty, when either
    /// point is off the mesh or they lie on parts that do not connect.
    /// </summary>
    public bool TryFindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Refresh();
        if (query == null) return false;
        int a = query.FindPolygon(from, HorizontalTolerance, VerticalTolerance, out var start);
        if (a < 0) return false;
        int b = query.FindPolygon(to, HorizontalTolerance, VerticalTolerance, out var end);
        if (b < 0) return false;
        return query.FindPath(a, start, b, end, corners);
    }

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> of <paramref name="position"/>.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit)
    {
        Refresh();
        if (query == null) { hit = position; return false; }
        return query.SamplePosition(position, maxDistance, out hit);
    }

    public override void AfterUpdate(float dt)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.IsActiveAndEnabled) a.Move(dt);
        }
    }

    public override void SceneUnloading(Scene scene)
    {
        surfaces.Clear();
        agents.Clear();
        mesh = null; query = null; dirty = false;
    }
}
