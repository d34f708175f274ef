using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Navigation;

/// <summary>An axis-aligned box in the surface's own space whose top face can be walked on.</summary>
public struct NavFloorBox
{
    public NavFloorBox(Vector3 center, Vector3 size) { Center = center; Size = size; }

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; }
}

/// <summary>
/// Walkable ground for the navigation mesh. Content gives it convex polygons (<see cref="Vertices"/> and
/// <see cref="Polygons"/> as index lists, in the object's space), floor boxes (<see cref="Floors"/>), or
/// child objects carrying a <see cref="NavMeshFloor"/>; all are combined. The mesh is built in world
/// space when the surface is enabled; moving the object afterwards does not move the mesh.
/// Pieces that should connect must meet edge to edge: overlapping floors are not merged.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int[][] Polygons { get; set; } = Array.Empty<int[]>();
    public NavFloorBox[] Floors { get; set; } = Array.Empty<NavFloorBox>();
    /// <summary>Also take the top faces of <see cref="NavMeshFloor"/>s among the descendants.</summary>
    public bool UseChildFloors { get; set; } = true;

    protected internal override void OnEnable() => Runtime.Navigation.AddSurface(this);
    protected internal override void OnDisable() => Runtime.Navigation.RemoveSurface(this);

    protected internal override void OnValidate(ValidationContext context)
    {
        var verts = Vertices ?? Array.Empty<Vector3>();
        var polys = Polygons ?? Array.Empty<int[]>();
        Span<Vector3> pts = stackalloc Vector3[64];
        for (int i = 0; i < polys.Length; i++)
        {
            var idx = polys[i];
            if (idx == null || idx.Length < 3) { context.Fail("polygons", $"polygon {i} has {idx?.Length ?? 0} vertices; a polygon needs at least 3"); return; }
            if (idx.Length > pts.Length) { context.Fail("polygons", $"polygon {i} has {idx.Length} vertices; at most {pts.Length} are allowed"); return; }
            for (int k = 0; k < idx.Length; k++)
            {
                if (idx[k] < 0 || idx[k] >= verts.Length) { context.Fail("polygons", $"polygon {i}: index {idx[k]} is outside the {verts.Length} vertices"); return; }
                pts[k] = verts[idx[k]];
            }
            var problem = NavMesh.CheckPolygon(pts[..idx.Length]);
            if (problem != null) { context.Fail("polygons", $"polygon {i} {problem}"); return; }
        }
        var floors = Floors ?? Array.Empty<NavFloorBox>();
        for (int i = 0; i < floors.Length; i++)
            if (!(floors[i].Size.X > 0f) || !(floors[i].Size.Z > 0f) || floors[i].Size.Y < 0f)
                context.Fail("floors", $"floor {i} has size {floors[i].Size}; width and depth must be above 0");
    }

    /// <summary>Adds this surface's polygons in world space; broken ones are left to <see cref="NavMesh.Build"/> to skip.</summary>
    internal void CollectPolygons(List<Vector3[]> into)
    {
        var t = Transform;
        var verts = Vertices ?? Array.Empty<Vector3>();
        foreach (var idx in Polygons ?? Array.Empty<int[]>())
        {
            if (idx == null) continue;
            var p = new Vector3[idx.Length];
            bool ok = true;
            for (int k = 0; k < idx.Length; k++)
            {
                if (idx[k] < 0 || idx[k] >= verts.Length) { ok = false; break; }
                p[k] = t.TransformPoint(verts[idx[k]]);
            }
            if (ok) into.Add(p);
            else Runtime.Log.Warning($"NavMeshSurface.Build - polygon with an index outside the vertices skipped: {SceneObject.Name}");
        }
        foreach (var f in Floors ?? Array.Empty<NavFloorBox>()) into.Add(TopFace(t, f.Center, f.Size));
        if (UseChildFloors)
        {
            var floors = new List<NavMeshFloor>();
            SceneObject.GetComponentsInChildren(floors);
            foreach (var f in floors) into.Add(TopFace(f.Transform, f.Center, f.Size));
        }
    }

    /// <summary>The top face of a box in <paramref name="t"/>'s space, as a world-space quad.</summary>
    internal static Vector3[] TopFace(Transform t, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        float y = center.Y + h.Y;
        return new[]
        {
            t.TransformPoint(new Vector3(center.X - h.X, y, center.Z - h.Z)),
            t.TransformPoint(new Vector3(center.X + h.X, y, center.Z - h.Z)),
            t.TransformPoint(new Vector3(center.X + h.X, y, center.Z + h.Z)),
            t.TransformPoint(new Vector3(center.X - h.X, y, center.Z + h.Z)),
        };
    }
}

/// <summary>Marks an object as walkable floor: the top face of a box of <see cref="Size"/> around the object (scaled and turned with it).</summary>
public sealed class NavMeshFloor : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected internal override void OnValidate(ValidationContext context)
    {
        if (!(Size.X > 0f) || !(Size.Z > 0f) || Size.Y < 0f)
            context.Fail("size", $"size {Size}: width and depth must be above 0");
    }
}
