namespace Cubeburst.Tools.ModelMaker;

static partial class Models
{
    /// <summary>A treasure chest: wooden body, darker lid, gold bands and lock on the front (+z).</summary>
    static VoxelShape Chest()
    {
        var s = new VoxelShape("Chest");
        const string wood = "#8A5A2B", lid = "#6E4420", gold = "#E8B730", dark = "#4A2E14";
        s.Box(0, 0, 0, 7, 2, 4, wood);
        s.Box(0, 3, 0, 7, 4, 4, lid);
        s.Box(1, 5, 1, 6, 5, 3, lid);
        s.Paint(0, 2, 0, 7, 2, 4, dark);
        foreach (int x in new[] { 1, 6 }) s.Paint(x, 0, 0, x, 5, 4, gold);
        s.Box(3, 1, 4, 4, 3, 4, gold);
        s.Set(3, 2, 4, dark);
        return s;
    }

    /// <summary>A wooden crate: planks with a darker frame along every edge and a cross brace on two sides.</summary>
    static VoxelShape Box()
    {
        var s = new VoxelShape("Box");
        const string plank = "#C08A4E", frame = "#7A522A", brace = "#9B6B38";
        const int n = 6;
        s.Box(0, 0, 0, n - 1, n - 1, n - 1, plank);
        for (int y = 0; y < n; y++)
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    int edges = (x == 0 || x == n - 1 ? 1 : 0) + (y == 0 || y == n - 1 ? 1 : 0) + (z == 0 || z == n - 1 ? 1 : 0);
                    if (edges >= 2) s.Set(x, y, z, frame);
                    else if ((z == 0 || z == n - 1) && (x == y || x == n - 1 - y)) s.Set(x, y, z, brace);
                }
        return s;
    }

    /// <summary>A round tree: a brown trunk and a blob of leaves in two greens.</summary>
    static VoxelShape Tree()
    {
        var s = new VoxelShape("Tree");
        s.Box(3, 0, 3, 4, 3, 4, "#6B4423");
        const float cx = 3.5f, cy = 6.5f, cz = 3.5f;
        for (int y = 3; y <= 10; y++)
            for (int z = 0; z <= 7; z++)
                for (int x = 0; x <= 7; x++)
                {
                    float dx = x - cx, dy = (y - cy) * 1.1f, dz = z - cz;
                    float d = dx * dx + dy * dy + dz * dz;
                    if (d > 15.5f) continue;
                    bool light = ((x * 7 + y * 3 + z * 5) % 5 == 0) || y >= 9;
                    s.Set(x, y, z, light ? "#5DBB4A" : "#3E8E35");
                }
        s.Box(3, 3, 3, 4, 4, 4, "#6B4423");
        return s;
    }
}
