using System.Numerics;

namespace Cubeburst.Engine.Navigation;

/// <summary>
/// Path finding on one <see cref="NavMesh"/>: A* over polygons, then the funnel pulls the string tight
/// through the portals. All working memory is sized to the mesh once, so queries do not allocate.
/// </summary>
public sealed class NavMeshQuery
{
    readonly NavMesh mesh;
    readonly float[] g;
    readonly int[] parent;
    readonly int[] parentLink;
    readonly Vector3[] entry;
    readonly int[] seen;      // query stamp when the polygon was first reached
    readonly int[] closed;    // query stamp when the polygon was expanded
    readonly (float f, int poly)[] heap;
    int heapCount;
    int stamp;
    readonly int[] corridor;
    readonly Vector3[] portalLeft, portalRight;

    public NavMeshQuery(NavMesh mesh)
    {
        this.mesh = mesh;
        int n = mesh.PolygonCount;
        g = new float[n]; parent = new int[n]; parentLink = new int[n]; entry = new Vector3[n];
        seen = new int[n]; closed = new int[n];
        heap = new (float, int)[mesh.LinkTotal + 1];
        corridor = new int[n];
        portalLeft = new Vector3[n + 1]; portalRight = new Vector3[n + 1];
    }

    public NavMesh Mesh => mesh;

    /// <summary>
    /// The polygon nearest to <paramref name="p"/> whose nearest point is within <paramref name="horizontal"/>
    /// across the floor and <paramref name="vertical"/> up or down; -1 when none is.
    /// </summary>
    public int FindPolygon(Vector3 p, float horizontal, float vertical, out Vector3 nearest)
    {
        int best = -1;
        float bestD = float.MaxValue;
        nearest = p;
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            var b = mesh.PolyBoundsXZ[i];
            if (p.X < b.X - horizontal || p.X > b.Z + horizontal || p.Z < b.Y - horizontal || p.Z > b.W + horizontal) continue;
            var q = mesh.ClosestPoint(i, p);
            float dx = q.X - p.X, dz = q.Z - p.Z, dy = q.Y - p.Y;
            if (dx * dx + dz * dz > horizontal * horizontal || MathF.Abs(dy) > vertical) continue;
            float d = dx * dx + dy * dy + dz * dz;
            if (d < bestD) { bestD = d; best = i; nearest = q; }
        }
        return best;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="p"/>.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit)
    {
        hit = p;
        bool found = false;
        float bestD = maxDistance * maxDistance;
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            var b = mesh.PolyBoundsXZ[i];
            if (p.X < b.X - maxDistance || p.X > b.Z + maxDistance || p.Z < b.Y - maxDistance || p.Z > b.W + maxDistance) continue;
            var q = mesh.ClosestPoint(i, p);
            float d = (q - p).LengthSquared();
            if (d <= bestD) { bestD = d; hit = q; found = true; }
        }
        return found;
    }

    /// <summary>
    /// Corner path from <paramref name="start"/> to <paramref name="end"/> (both already on the mesh, in the given
    /// polygons) written into <paramref name="corners"/>, start and end included. False when the polygons are not connected.
    /// </summary>
    public bool FindPath(int startPoly, Vector3 start, int endPoly, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        if (startPoly < 0 || endPoly < 0 || mesh.Island[startPoly] != mesh.Island[endPoly]) return false;
        int count = SearchCorridor(startPoly, start, endPoly, end);
        if (count == 0) return false;

        // Portals: the start point, the shared edges along the corridor, the end point.
        portalLeft[0] = start; portalRight[0] = start;
        for (int i = 1; i < count; i++)
        {
            ref readonly var link = ref mesh.Links[parentLink[corridor[i]]];
            portalLeft[i] = link.Left; portalRight[i] = link.Right;
        }
        portalLeft[count] = end; portalRight[count] = end;
        PullString(count + 1, corners);
        return true;
    }

    /// <summary>A* over polygons; fills <see cref="corridor"/> start to end and returns its length (0 when not found).</summary>
    int SearchCorridor(int startPoly, Vector3 start, int endPoly, Vector3 end)
    {
        if (++stamp == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); stamp = 1; }
        heapCount = 0;
        g[startPoly] = 0f; parent[startPoly] = -1; parentLink[startPoly] = -1; entry[startPoly] = start;
        seen[startPoly] = stamp;
        Push(Vector3.Distance(start, end), startPoly);
        bool found = false;
        while (heapCount > 0)
        {
            var (_, p) = Pop();
            if (closed[p] == stamp) continue;
            closed[p] = stamp;
            if (p == endPoly) { found = true; break; }
            int first = mesh.LinkStart[p], n = mesh.LinkCount[p];
            for (int k = 0; k < n; k++)
            {
                ref readonly var link = ref mesh.Links[first + k];
                int q = link.Neighbour;
                if (closed[q] == stamp) continue;
                // Cost runs through the middle of each portal; the end polygon adds the last leg.
                var mid = (link.Left + link.Right) * 0.5f;
                float cost = g[p] + Vector3.Distance(entry[p], mid);
                if (q == endPoly) cost += Vector3.Distance(mid, end);
                if (seen[q] == stamp && cost >= g[q]) continue;
                seen[q] = stamp;
                g[q] = cost; parent[q] = p; parentLink[q] = first + k; entry[q] = mid;
                Push(cost + (q == endPoly ? 0f : Vector3.Distance(mid, end)), q);
            }
        }
        if (!found) return 0;
        int len = 0;
        for (int p = endPoly; p >= 0; p = parent[p]) len++;
        int at = len;
        for (int p = endPoly; p >= 0; p = parent[p]) corridor[--at] = p;
        return len;
    }

    /// <summary>The funnel: keeps the tightest left and right bounds from the apex and emits a corner whenever one side crosses the other.</summary>
    void PullString(int portals, List<Vector3> corners)
    {
        var apex = portalLeft[0];
        var left = portalLeft[0]; var right = portalRight[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < portals; i++)
        {
            var l = portalLeft[i]; var r = portalRight[i];

            // The right side tightens when the new right point is left of (or on) it.
            if (NavMesh.Cross2(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || NavMesh.Cross2(apex, left, r) < 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    // Crossed over the left side: the left point is a corner.
                    AddCorner(corners, left);
                    apex = left; apexIndex = leftIndex;
                    left = apex; right = apex; leftIndex = apexIndex; rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (NavMesh.Cross2(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || NavMesh.Cross2(apex, right, l) > 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right; apexIndex = rightIndex;
                    left = apex; right = apex; leftIndex = apexIndex; rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, portalLeft[portals - 1]);
    }

    static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && (corners[^1] - p).LengthSquared() < 1e-10f) return;
        corners.Add(p);
    }

    void Push(float f, int poly)
    {
        int i = heapCount++;
        heap[i] = (f, poly);
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heap[up].f <= heap[i].f) break;
            (heap[up], heap[i]) = (heap[i], heap[up]);
            i = up;
        }
    }

    (float f, int poly) Pop()
    {
        var top = heap[0];
        heap[0] = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < heapCount && heap[l].f < heap[m].f) m = l;
            if (r < heapCount && heap[r].f < heap[m].f) m = r;
            if (m == i) break;
            (heap[m], heap[i]) = (heap[i], heap[m]);
            i = m;
        }
        return top;
    }
}
