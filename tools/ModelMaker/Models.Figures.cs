namespace Cubeburst.Tools.ModelMaker;

/// <summary>The five figures of the final item, each standing on its own, front towards +z.</summary>
static partial class Models
{
    static IEnumerable<VoxelShape> Figures()
    {
        yield return Trophy();
        yield return Rocket();
        yield return Heart();
        yield return Car();
        yield return Crown();
    }

    static bool InCircle(int dx, int dz, float r) => dx * dx + dz * dz <= r * r;

    /// <summary>A gold cup on a stem, with two handles, on a dark plinth with a silver plate.</summary>
    static VoxelShape Trophy()
    {
        var s = new VoxelShape("Trophy");
        const string gold = "#F2C230", shade = "#C9971C", plinth = "#3A2A1E", plate = "#D9D9D9";
        s.Box(-3, 0, -3, 3, 1, 3, plinth);
        s.Box(-1, 1, 3, 1, 1, 3, plate);
        s.Box(-2, 2, -2, 2, 2, 2, shade);
        s.Box(-1, 3, -1, 1, 3, 1, gold);
        s.Box(0, 4, 0, 0, 5, 0, gold);
        s.Box(-1, 6, -1, 1, 6, 1, gold);
        for (int y = 7; y <= 12; y++)
        {
            float r = y == 7 ? 2.3f : 3.6f;
            for (int z = -4; z <= 4; z++)
                for (int x = -4; x <= 4; x++)
                {
                    if (!InCircle(x, z, r)) continue;
                    if (y >= 10 && InCircle(x, z, 2.6f)) continue; // the bowl is open at the top
                    s.Set(x, y, z, y == 12 ? shade : gold);
                }
        }
        foreach (int side in new[] { -1, 1 })
        {
            s.Box(side * 5, 8, 0, side * 5, 11, 0, gold);
            s.Set(side * 4, 8, 0, gold); s.Set(side * 4, 11, 0, gold);
        }
        return s;
    }

    /// <summary>A white rocket with a red nose and fins, a round window, standing on its flame.</summary>
    static VoxelShape Rocket()
    {
        var s = new VoxelShape("Rocket");
        const string white = "#EDEDED", red = "#D8322E", window = "#4FA3E0", frame = "#8A8F99", flame = "#FF8A1F", core = "#FFE14D";
        s.Box(-1, 0, -1, 1, 0, 1, flame);
        s.Set(0, 0, 0, core);
        s.Box(-1, 1, -1, 1, 1, 1, core);
        s.Box(-1, 2, -1, 1, 2, 1, frame);
        for (int y = 3; y <= 18; y++)
        {
            float r = y <= 13 ? 2.5f : y switch { 14 => 2.3f, 15 => 1.9f, 16 => 1.5f, 17 => 1f, _ => 0.5f };
            string c = y >= 14 ? red : y == 6 ? red : white;
            for (int z = -3; z <= 3; z++)
                for (int x = -3; x <= 3; x++)
                    if (InCircle(x, z, r)) s.Set(x, y, z, c);
        }
        // Window on the front, framed.
        s.Box(-1, 9, 2, 1, 11, 2, frame);
        s.Set(0, 10, 2, window); s.Set(0, 10, 3, window);
        s.Set(-1, 10, 3, frame); s.Set(1, 10, 3, frame); s.Set(0, 9, 3, frame); s.Set(0, 11, 3, frame);
        // Four fins.
        foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            for (int y = 3; y <= 7; y++)
            {
                int reach = y <= 4 ? 5 : y <= 6 ? 4 : 3;
                for (int k = 3; k <= reach; k++) s.Set(dx * k, y, dz * k, red);
            }
        return s;
    }

    /// <summary>A red heart with a pink shine, on a small gold stand.</summary>
    static VoxelShape Heart()
    {
        var s = new VoxelShape("Heart");
        const string red = "#E0245E", pink = "#FF7A9E", dark = "#A3163F", gold = "#F2C230";
        s.Box(-2, 0, -1, 2, 0, 1, gold);
        s.Box(-1, 1, 0, 1, 1, 0, gold);
        // Two round lobes over a point: circles at (±2.8, 8), radius 3.3, and the triangle below them.
        for (int y = 0; y <= 11; y++)
            for (int x = -6; x <= 6; x++)
            {
                float cx = x, cy = y + 0.5f;
                float lx = MathF.Abs(cx) - 2.8f, ly = cy - 8f;
                bool lobe = lx * lx + ly * ly <= 3.3f * 3.3f;
                bool point = cy <= 8.5f && MathF.Abs(cx) <= cy * 6.1f / 8.5f;
                if (!lobe && !point) continue;
                bool edge = MathF.Abs(x) >= 5;
                int depth = edge || y <= 1 ? 0 : 1;
                for (int z = -depth; z <= depth; z++)
                    s.Set(x, y + 2, z, edge ? dark : red);
            }
        foreach (var (x, y) in new[] { (-4, 11), (-3, 12), (-4, 12), (-2, 12), (-3, 11) })
            if (s.Has(x, y, 1)) s.Set(x, y, 1, pink);
        return s;
    }

    /// <summary>A red sports car with black wheels, a glass cabin and yellow headlights at the front (+x).</summary>
    static VoxelShape Car()
    {
        var s = new VoxelShape("Car");
        const string body = "#D8322E", glass = "#9FD6F2", tyre = "#1E1E22", hub = "#B8BCC4", light = "#FFE14D", back = "#8E1C1A";
        s.Box(-6, 1, -2, 6, 3, 2, body);
        s.Box(-3, 4, -2, 2, 6, 2, body);
        s.Box(-2, 4, -2, 2, 5, 2, glass);
        s.Paint(-3, 4, -2, -3, 5, 2, glass);
        s.Paint(2, 4, -1, 2, 5, 1, glass);
        s.Box(-6, 2, -1, -6, 2, 1, back);
        s.Set(6, 2, -2, light); s.Set(6, 2, 2, light);
        foreach (int x in new[] { -4, 4 })
            foreach (int z in new[] { -3, 3 })
            {
                s.Box(x - 1, 0, z, x + 1, 2, z, tyre);
                s.Set(x, 1, z, hub);
            }
        return s;
    }

    /// <summary>A gold crown: a ring with five points topped with jewels and jewels round the band.</summary>
    static VoxelShape Crown()
    {
        var s = new VoxelShape("Crown");
        const string gold = "#F2C230", shade = "#C9971C", ruby = "#D8322E", sapphire = "#2F6FD6", emerald = "#2FB45A", velvet = "#7A2B8F";
        for (int y = 0; y <= 3; y++)
            for (int z = -5; z <= 5; z++)
                for (int x = -5; x <= 5; x++)
                {
                    int d2 = x * x + z * z;
                    if (d2 > 26 || d2 < 13) continue;
                    s.Set(x, y, z, y == 0 || y == 3 ? shade : gold);
                }
        // A velvet cap inside the ring, domed, with a gold knob.
        for (int y = 2; y <= 5; y++)
        {
            int r2 = y switch { 2 => 12, 3 => 12, 4 => 8, _ => 2 };
            for (int z = -3; z <= 3; z++)
                for (int x = -3; x <= 3; x++)
                    if (x * x + z * z <= r2) s.Set(x, y, z, velvet);
        }
        s.Set(0, 6, 0, gold);
        string[] gems = { ruby, sapphire, emerald, sapphire, ruby };
        for (int i = 0; i < 5; i++)
        {
            double a = Math.PI / 2 + i * 2 * Math.PI / 5;
            int x = (int)Math.Round(Math.Cos(a) * 4.4), z = (int)Math.Round(Math.Sin(a) * 4.4);
            s.Box(x, 4, z, x, 6, z, gold);
            s.Set(x, 7, z, gems[i]);
            // A jewel in the band below each point, facing out.
            int gx = (int)Math.Round(Math.Cos(a + Math.PI / 5) * 5.0), gz = (int)Math.Round(Math.Sin(a + Math.PI / 5) * 5.0);
            if (s.Has(gx, 2, gz)) s.Set(gx, 2, gz, gems[(i + 2) % 5]);
        }
        return s;
    }
}
