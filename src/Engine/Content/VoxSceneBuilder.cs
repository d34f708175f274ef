namespace Cubeburst.Engine.Content;

/// <summary>
/// Merges the models of a voxel file into one, in the file's axes. With a scene graph, node 0 is the root: every
/// shape is placed by the transforms above it (a child's translation turned by its parents' rotations and added to
/// theirs; rotations multiplied, parent first), a model's box centred on its translation; hidden nodes and
/// transforms on hidden layers leave their whole subtree out, empty models are skipped, and where placed models
/// overlap the one the walk reaches later keeps the cell. Without a scene graph a file shows its first model.
/// The merged model is the box around the shown models' boxes, moved so its lowest corner is 0 on every axis.
/// </summary>
internal static class VoxSceneBuilder
{
    public sealed record Model(int SizeX, int SizeY, int SizeZ, VoxVoxel[] Voxels, int At);

    public sealed record Result(int SizeX, int SizeY, int SizeZ, VoxVoxel[] Voxels, IReadOnlyList<VoxPart> Parts, int Overlaps);

    readonly record struct Placement(int ModelId, (int X, int Y, int Z) Translation, VoxRotation Rotation, int LayerId, string? LeftOut);

    public static Result Build(List<Model> models, Dictionary<int, VoxNode> nodes, List<VoxLayer> layers, string file)
    {
        ContentException Bad(string problem) => new(file, null, null, problem);
        if (nodes.Count == 0)
        {
            var first = models[0];
            var parts = new List<VoxPart> { Part(first, 0, -1, VoxRotation.Identity, (0, 0, 0), null) };
            for (int i = 1; i < models.Count; i++)
                parts.Add(Part(models[i], i, -1, VoxRotation.Identity, (0, 0, 0), "not the first model of a file without a scene graph"));
            return new Result(first.SizeX, first.SizeY, first.SizeZ, first.Voxels, parts, 0);
        }

        if (!nodes.TryGetValue(0, out var root)) throw Bad("the scene graph has no node 0, its root");
        var placements = new List<Placement>();
        var onPath = new HashSet<int>();
        var visited = new HashSet<int>();
        var used = new bool[models.Count];
        Walk(root, (0, 0, 0), VoxRotation.Identity, -1, null);

        void Walk(VoxNode node, (int X, int Y, int Z) t, VoxRotation r, int layer, string? leftOut)
        {
            if (!onPath.Add(node.Id)) throw Bad($"node {node.Id} (chunk at byte {node.At}) lies below itself in the scene graph");
            // A node reached twice would be placed twice, and shared nodes could multiply into billions of placements.
            if (!visited.Add(node.Id)) throw Bad($"node {node.Id} (chunk at byte {node.At}) is the child of two nodes; the scene graph is a tree");
            if (onPath.Count > 1024) throw Bad($"the scene graph is more than 1024 nodes deep at node {node.Id} (chunk at byte {node.At})");
            if (leftOut == null && node.Hidden) leftOut = $"hidden node {node.Id}";
            if (node.Kind == 'T')
            {
                var moved = r.Apply(node.Translation);
                t = (t.X + moved.X, t.Y + moved.Y, t.Z + moved.Z);
                r = r.Then(node.Rotation);
                if (node.LayerId >= 0)
                {
                    layer = node.LayerId;
                    var l = layers.Find(x => x.Id == layer);
                    if (leftOut == null && l is { Hidden: true }) leftOut = $"hidden layer '{(l.Name.Length > 0 ? l.Name : l.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))}'";
                }
            }
            if (node.Kind == 'S')
            {
                if (node.ModelId >= 0)
                {
                    if (node.ModelId >= models.Count)
                        throw Bad($"chunk 'nSHP' at byte {node.At}: node {node.Id} shows model {node.ModelId}; the file holds models 0 to {models.Count - 1}");
                    used[node.ModelId] = true;
                    placements.Add(new Placement(node.ModelId, t, r, layer, leftOut ?? (models[node.ModelId].Voxels.Length == 0 ? "empty" : null)));
                }
            }
            else
                foreach (var child in node.Children)
                {
                    if (!nodes.TryGetValue(child, out var next))
                        throw Bad($"chunk 'n{(node.Kind == 'T' ? "TRN" : "GRP")}' at byte {node.At}: node {node.Id} names child node {child}, which the file does not hold");
                    Walk(next, t, r, layer, leftOut);
                }
            onPath.Remove(node.Id);
        }

        // Where each placed model's turned box lands: cell v goes to t + floor(R (2v + 1 - size) / 2), so a box's
        // centre sits on its translation (the lower of the two middle cells along an even side).
        static (int X, int Y, int Z) Place(Model m, Placement p, int x, int y, int z)
        {
            var d = p.Rotation.Apply((2 * x + 1 - m.SizeX, 2 * y + 1 - m.SizeY, 2 * z + 1 - m.SizeZ));
            return (p.Translation.X + (d.X >> 1), p.Translation.Y + (d.Y >> 1), p.Translation.Z + (d.Z >> 1));
        }

        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        var lows = new (int X, int Y, int Z)[placements.Count];
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            var m = models[p.ModelId];
            var a = Place(m, p, 0, 0, 0);
            var b = Place(m, p, m.SizeX - 1, m.SizeY - 1, m.SizeZ - 1);
            lows[i] = (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));
            if (p.LeftOut != null) continue;
            minX = Math.Min(minX, lows[i].X); minY = Math.Min(minY, lows[i].Y); minZ = Math.Min(minZ, lows[i].Z);
            maxX = Math.Max(maxX, Math.Max(a.X, b.X)); maxY = Math.Max(maxY, Math.Max(a.Y, b.Y)); maxZ = Math.Max(maxZ, Math.Max(a.Z, b.Z));
        }
        if (minX == int.MaxValue)
            throw Bad(placements.Count == 0 ? "the scene graph shows no model" : "every model the scene shows is hidden or empty: "
                + string.Join(", ", placements.Select(p => $"model {p.ModelId} ({p.LeftOut})")));
        int sx = maxX - minX + 1, sy = maxY - minY + 1, sz = maxZ - minZ + 1;
        if (sx > VoxModel.MaxSize || sy > VoxModel.MaxSize || sz > VoxModel.MaxSize)
            throw Bad($"the shown models span {sx}x{sy}x{sz} cells; a model is at most {VoxModel.MaxSize} along each axis: move them closer or split the file");

        var grid = new byte[sx * sy * sz];
        int overlaps = 0;
        var result = new List<VoxPart>();
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            var m = models[p.ModelId];
            result.Add(Part(m, p.ModelId, p.LayerId, p.Rotation, (lows[i].X - minX, lows[i].Y - minY, lows[i].Z - minZ), p.LeftOut));
            if (p.LeftOut != null) continue;
            foreach (var v in m.Voxels)
            {
                var c = Place(m, p, v.X, v.Y, v.Z);
                int cell = ((c.Z - minZ) * sy + c.Y - minY) * sx + c.X - minX;
                if (grid[cell] != 0) overlaps++;
                grid[cell] = v.ColorIndex;
            }
        }
        for (int i = 0; i < models.Count; i++)
            if (!used[i]) result.Add(Part(models[i], i, -1, VoxRotation.Identity, (0, 0, 0), "in no shape"));

        var voxels = new List<VoxVoxel>();
        for (int z = 0, cell = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++, cell++)
                    if (grid[cell] != 0) voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, grid[cell]));
        return new Result(sx, sy, sz, voxels.ToArray(), result, overlaps);
    }

    static VoxPart Part(Model m, int id, int layer, VoxRotation r, (int, int, int) offset, string? leftOut) =>
        new(id, m.SizeX, m.SizeY, m.SizeZ, m.Voxels.Length, layer, r, offset, leftOut);
}
