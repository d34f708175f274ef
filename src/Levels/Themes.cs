/*
 * Builds level scenery as JSON objects: a maker turns an index, a spot (x, z) and the random
 * source into one object, with y 0 as the ground. The index goes into the object's name, and the
 * parts of a composite are placed relative to its own origin. Makers keep no state but share the
 * source they are handed, so adding, dropping or reordering a draw changes what later calls
 * produce. Mixer first draws which maker to use, then passes it the same source. SideWalls
 * differs: it draws nothing and returns solid wall pieces.
 */
using static Cubeburst.Levels.Scene;

namespace Cubeburst.Levels;

/// <summary>The scenery of the themes: each maker draws its sizes and turns from the level's random source.</summary>
public static class Themes
{
    static double[] V(params double[] v) => v;

    /// <summary>
    /// Has exactly the parameters Mixer passes to a Maker, so it can be handed over by name; C#
    /// does not fill in optional parameters when it converts a method to a delegate.
    /// </summary>
    public static JsonObj Tree(int i, double x, double z, PyRandom rnd) => Tree(i, x, z, rnd, "Wood", "Leaves");

    public static JsonObj Tree(int i, double x, double z, PyRandom rnd, string trunk, string crown)
    {
        // The crown's centre is 0.4c above the trunk's top but half its height is 0.425c, so the
        // two overlap: with h 2 and c 2 the trunk ends at 2 and the crown starts at 1.95.
        double h = rnd.Uniform(1.4, 2.4), c = rnd.Uniform(1.5, 2.3);
        return Obj($"Tree{i}", V(x, 0, z), V(0, rnd.Uniform(0, 90), 0), null, children: L(
            Cube("Trunk", trunk, V(0, h / 2, 0), V(0.4, h, 0.4)),
            Cube("Crown", crown, V(0, h + c * 0.4, 0), V(c, c * 0.85, c))));
    }

    /// <summary>
    /// Snow takes no draws, so a snowy pine has the same size and turn as a bare one made from the
    /// same state of the source.
    /// </summary>
    public static JsonObj Pine(int i, double x, double z, PyRandom rnd, bool snow = false)
    {
        double s = rnd.Uniform(0.8, 1.3);
        var kids = L(Cube("Trunk", "DarkWood", V(0, 0.5 * s, 0), V(0.35 * s, 1.0 * s, 0.35 * s)));
        var tiers = new[] { (1.2, 2.2), (2.0, 1.6), (2.7, 1.0), (3.25, 0.45) };
        for (int k = 0; k < tiers.Length; k++)
        {
            var (y, w) = tiers[k];
            kids.Add(Cube($"Tier{k + 1}", "Pine", V(0, y * s, 0), V(w * s, 0.75 * s, w * s), yaw: k * 20));
            if (snow) kids.Add(Cube($"Snow{k + 1}", "Snow", V(0, (y + 0.4) * s, 0), V(w * s * 0.8, 0.12 * s, w * s * 0.8), yaw: k * 20));
        }
        return Obj($"Pine{i}", V(x, 0, z), V(0, rnd.Uniform(0, 90), 0), null, children: kids);
    }

    public static JsonObj Rock(int i, double x, double z, PyRandom rnd, string mat = "Rock", double big = 1.0)
    {
        double sx = rnd.Uniform(0.6, 1.6) * big, sy = rnd.Uniform(0.6, 1.6) * big, sz = rnd.Uniform(0.6, 1.6) * big;
        double r0 = rnd.Uniform(-8, 8), r1 = rnd.Uniform(0, 90), r2 = rnd.Uniform(-8, 8);
        // Centred at 0.35 of its height, the rock sinks 0.15 of it into the ground, which helps
        // hide the edge its tilt lifts: sy 1 spans -0.15 to 0.85 before tilting.
        return Cube($"Rock{i}", mat, V(x, sy * 0.35, z), V(sx, sy, sz), rot: V(r0, r1, r2));
    }

    public static JsonObj Flowers(int i, double x, double z, PyRandom rnd)
    {
        var kids = L();
        for (int k = 0; k < 5; k++)
        {
            double dx = rnd.Uniform(-0.8, 0.8), dz = rnd.Uniform(-0.8, 0.8);
            kids.Add(Cube($"Stem{k + 1}", "Hedge", V(dx, 0.15, dz), V(0.06, 0.3, 0.06)));
            kids.Add(Cube($"Bloom{k + 1}", rnd.Choice(new[] { "FlowerYellow", "FlowerPink", "White" }), V(dx, 0.33, dz), V(0.18, 0.12, 0.18), yaw: 45));
        }
        return Obj($"Flowers{i}", V(x, 0, z), children: kids);
    }

    public static JsonObj Bush(int i, double x, double z, PyRandom rnd)
    {
        double s = rnd.Uniform(0.7, 1.3);
        return Cube($"Bush{i}", "Hedge", V(x, 0.35 * s, z), V(1.2 * s, 0.7 * s, 1.0 * s), yaw: rnd.Uniform(0, 90));
    }

    public static JsonObj Mesa(int i, double x, double z, PyRandom rnd) => Mesa(i, x, z, rnd, "RedRock", "RedRockDark");

    public static JsonObj Mesa(int i, double x, double z, PyRandom rnd, string mat, string top)
    {
        // The band is 2 percent wider and deeper than the body so that it stands out from the
        // faces instead of lying in them.
        double h = rnd.Uniform(4, 9), w = rnd.Uniform(3, 6), d = rnd.Uniform(3, 6);
        double yw = rnd.Uniform(0, 90);
        return Obj($"Mesa{i}", V(x, 0, z), V(0, yw, 0), null, children: L(
            Cube("Body", mat, V(0, h / 2, 0), V(w, h, d)),
            Cube("Band", top, V(0, h * 0.55, 0), V(w * 1.02, 0.4, d * 1.02)),
            Cube("Cap", top, V(0.2, h + 0.3, -0.1), V(w * 0.8, 0.6, d * 0.8))));
    }

    public static JsonObj Cactus(int i, double x, double z, PyRandom rnd)
    {
        // Arm heights follow h but their thickness is fixed, so the range of h keeps them joined:
        // at 2.2 the left arm's top is 1.31 and its upright starts at 1.29; past about 2.33 they
        // would part.
        double h = rnd.Uniform(1.2, 2.2);
        return Obj($"Cactus{i}", V(x, 0, z), V(0, rnd.Uniform(0, 90), 0), null, children: L(
            Cube("Stem", "Cactus", V(0, h / 2, 0), V(0.35, h, 0.35)),
            Cube("ArmL", "Cactus", V(-0.35, h * 0.55, 0), V(0.4, 0.2, 0.2)),
            Cube("ArmLUp", "Cactus", V(-0.5, h * 0.7, 0), V(0.2, 0.5, 0.2)),
            Cube("ArmR", "Cactus", V(0.3, h * 0.4, 0), V(0.3, 0.2, 0.2)),
            Cube("ArmRUp", "Cactus", V(0.42, h * 0.52, 0), V(0.2, 0.45, 0.2))));
    }

    public static JsonObj Palm(int i, double x, double z, PyRandom rnd)
    {
        // Each trunk piece shifts lean * 0.01 further along x, and the leaves are centred one step
        // past the last: a lean of 10 puts the top piece at 0.5 and the leaves round 0.6.
        double h = rnd.Uniform(2.6, 3.6), lean = rnd.Uniform(-10, 10);
        var kids = L();
        for (int k = 0; k < 6; k++)
            kids.Add(Cube($"Trunk{k + 1}", k % 2 == 1 ? "DarkWood" : "Wood", V(lean * 0.01 * k, 0.3 + k * h / 6, 0), V(0.3 - k * 0.02, h / 6 + 0.02, 0.3 - k * 0.02)));
        for (int k = 0; k < 5; k++)
        {
            // The same angle turns the leaf and its offset of 0.8, which is half the leaf's
            // length, so the inner end comes near the trunk.
            double a = k * 72 + rnd.Uniform(-10, 10);
            var (dx, dz) = Rot2(0, 0.8, a);
            kids.Add(Cube($"Leaf{k + 1}", "PalmLeaf", V(lean * 0.06 + dx, h + 0.1, dz), V(0.35, 0.08, 1.6), rot: V(18, a, 0)));
        }
        return Obj($"Palm{i}", V(x, 0, z), children: kids);
    }

    public static JsonObj Building(int i, double x, double z, PyRandom rnd)
    {
        string[] mats = { "Concrete", "Brick", "Asphalt" };
        double h = rnd.Uniform(5, 14), w = rnd.Uniform(3, 6), d = rnd.Uniform(3, 6);
        string m = rnd.Choice(mats);
        var kids = L(Cube("Body", m, V(0, h / 2, 0), V(w, h, d)));
        // One row of windows for each full 2.2 of height: h 5 gives 2, h 14 gives 6. The highest
        // row's centre is at most h - 1, which keeps it below the roof.
        for (int k = 0; k < (int)Py.FloorDiv(h, 2.2); k++)
        {
            // A row left dark skips its number, so names can run Window1, Window3, and it takes
            // fewer draws.
            if (rnd.Random() < 0.7)
            {
                string mat = rnd.Choice(new[] { "WindowLight", "WindowLight", "NeonCyan", "NeonPink" });
                double wx = rnd.Uniform(-w / 3, w / 3), ww = rnd.Uniform(0.6, 1.6);
                kids.Add(Cube($"Window{k + 1}", mat, V(wx, 1.2 + k * 2.2, -d / 2 - 0.02), V(ww, 0.7, 0.05)));
            }
        }
        double turn = rnd.Choice(new[] { 0, 90, 180, 270 });
        return Obj($"Building{i}", V(x, 0, z), V(0, turn + rnd.Uniform(-5, 5), 0), null, children: kids);
    }

    public static JsonObj Crates(int i, double x, double z, PyRandom rnd)
    {
        var kids = L();
        int n = rnd.RandInt(2, 4);
        for (int k = 0; k < n; k++)
        {
            double cx = rnd.Uniform(-0.5, 0.5);
            // With three or four crates the last is raised by one crate height, to 1.2, to form a
            // second layer; with two, both stay on the ground.
            double cy = 0.4 + (k == n - 1 && n > 2 ? 0.8 : 0);
            double cz = rnd.Uniform(-0.5, 0.5);
            kids.Add(Cube($"Crate{k + 1}", "Crate", V(cx, cy, cz), V(0.8, 0.8, 0.8), yaw: rnd.Uniform(0, 40)));
        }
        return Obj($"Crates{i}", V(x, 0, z), children: kids);
    }

    public static JsonObj Lamp(int i, double x, double z, PyRandom rnd, string light = "WindowLight") =>
        Obj($"Lamp{i}", V(x, 0, z), children: L(
            Cube("Post", "Metal", V(0, 1.4, 0), V(0.12, 2.8, 0.12)),
            Cube("Light", light, V(0, 2.9, 0), V(0.35, 0.25, 0.35))));

    public static JsonObj Mushroom(int i, double x, double z, PyRandom rnd)
    {
        double s = rnd.Uniform(0.5, 1.2);
        return Obj($"Mushroom{i}", V(x, 0, z), children: L(
            Cyl("Stem", "White", V(0, 0.35 * s, 0), V(0.3 * s, 0.7 * s, 0.3 * s)),
            Cyl("Cap", "Mushroom", V(0, 0.75 * s, 0), V(1.0 * s, 0.3 * s, 1.0 * s)),
            Cube("Spot", "White", V(0.2 * s, 0.91 * s, 0.1 * s), V(0.15 * s, 0.04 * s, 0.15 * s))));
    }

    public static JsonObj Log(int i, double x, double z, PyRandom rnd)
    {
        var o = Cyl($"Log{i}", "DarkWood", V(x, 0.25, z), V(0.5, 1.6, 0.5), yaw: 0);
        // Replaces the upright rotation: 90 about x lays the cylinder down. Its centre at 0.25 is
        // half its thickness, so it rests on the ground.
        o["rotation"] = L(90, R(rnd.Uniform(0, 180)), 0);
        return o;
    }

    public static JsonObj Snowman(int i, double x, double z, PyRandom rnd) =>
        Obj($"Snowman{i}", V(x, 0, z), V(0, rnd.Uniform(0, 360), 0), null, children: L(
            Sph("Base", "Snow", V(0, 0.45, 0), V(0.9, 0.9, 0.9)),
            Sph("Body", "Snow", V(0, 1.1, 0), V(0.65, 0.65, 0.65)),
            Sph("Head", "Snow", V(0, 1.6, 0), V(0.45, 0.45, 0.45)),
            Cube("Nose", "FlowerYellow", V(0, 1.6, 0.25), V(0.06, 0.06, 0.2))));

    public static JsonObj IceBlock(int i, double x, double z, PyRandom rnd)
    {
        double s = rnd.Uniform(0.6, 1.5);
        return Cube($"Ice{i}", "Ice", V(x, s * 0.45, z), V(s, s, s * 0.8), yaw: rnd.Uniform(0, 90));
    }

    public static JsonObj Pipe(int i, double x, double z, PyRandom rnd)
    {
        double h = rnd.Uniform(2, 5);
        return Obj($"Tank{i}", V(x, 0, z), children: L(
            Cyl("Body", rnd.Choice(new[] { "Steel", "Metal", "HazardYellow" }), V(0, h / 2, 0), V(1.4, h, 1.4)),
            Cyl("Ring", "Metal", V(0, h * 0.7, 0), V(1.45, 0.15, 1.45))));
    }

    public static JsonObj Bollard(int i, double x, double z, PyRandom rnd) => Cyl($"Bollard{i}", "Metal", V(x, 0.3, z), V(0.35, 0.6, 0.35));

    /// <summary>Each object one of <paramref name="makers"/>, as likely as its weight.</summary>
    public static Maker Mixer(params (Maker make, int weight)[] makers) => (i, x, z, rnd) =>
        rnd.Choices(makers.Select(m => m.make).ToList(), makers.Select(m => m.weight).ToList())(i, x, z, rnd);

    /// <summary>A wall across a stop (its own axes) from x0 to x1 at z with a gap (door) left out; solid, so shots stop at it.</summary>
    public static List<JsonObj> SideWalls(string name, string mat, double x0, double x1, double z, double h = 2.6, double t = 0.3, (double a, double b)? gap = null)
    {
        var output = new List<JsonObj>();
        // A null gap does not match the pattern and leaves the wall whole. From -4 to 4 with a gap
        // of (-1, 1), the two pieces are 3 long, centred at -2.5 and 2.5.
        var segs = gap is var (g0, g1) ? new[] { (x0, g0), (g1, x1) } : new[] { (x0, x1) };
        for (int k = 0; k < segs.Length; k++)
        {
            var (a, b) = segs[k];
            // A gap reaching an end leaves a piece of no or negative length, which is dropped; the
            // other keeps its number, so the names may start at 2.
            if (b - a > 0.01) output.Add(Cube($"{name}{k + 1}", mat, V((a + b) / 2, h / 2, z), V(b - a, h, t), collider: true));
        }
        return output;
    }

    public static JsonObj Hill(int i, double x, double z, PyRandom rnd, string mat = "Grass", string? top = null, double hmax = 2.5)
    {
        double w = rnd.Uniform(7, 15), d = rnd.Uniform(7, 15), h = rnd.Uniform(0.8, hmax);
        double yw = rnd.Uniform(0, 90);
        var kids = L(Cube("Base", mat, V(0, h / 2, 0), V(w, h, d)));
        if (rnd.Random() < 0.6)
        {
            double tx = rnd.Uniform(-1, 1), tz = rnd.Uniform(-1, 1);
            // hmax bounds the base, not the whole hill: this step stands on the base and adds
            // 0.6h, so an hmax of 2.5 allows a height of 4.
            kids.Add(Cube("Top", top ?? mat, V(tx, h + h * 0.3, tz), V(w * 0.55, h * 0.6, d * 0.55), yaw: rnd.Uniform(-20, 20)));
        }
        return Obj($"Hill{i}", V(x, 0, z), V(0, yw, 0), null, children: kids);
    }

    public static JsonObj Dune(int i, double x, double z, PyRandom rnd) => Dune(i, x, z, rnd, "Sand");

    public static JsonObj Dune(int i, double x, double z, PyRandom rnd, string mat)
    {
        double w = rnd.Uniform(6, 14), d = rnd.Uniform(3, 6), h = rnd.Uniform(0.5, 1.6);
        double r1 = rnd.Uniform(0, 180), r2 = rnd.Uniform(-4, 4);
        return Cube($"Dune{i}", mat, V(x, h / 2 - 0.1, z), V(w, h, d), rot: V(0, r1, r2));
    }

    public static JsonObj Mountain(int i, double x, double z, PyRandom rnd, string mat = "Rock", string cap = "Snow")
    {
        double s = rnd.Uniform(1.0, 1.8);
        var kids = L();
        for (int k = 0; k < 4; k++)
        {
            // Widths before scaling are 14, 10.8, 7.6 and 4.4. Tiers 3s high, centred at half
            // steps, stack without gaps to 12s, or 21.6 at s 1.8.
            double w = (14 - 3.2 * k) * s;
            kids.Add(Cube($"Tier{k + 1}", k == 3 ? cap : mat, V(0, (k + 0.5) * 3 * s, 0), V(w, 3 * s, w), yaw: k * 12));
        }
        return Obj($"Mountain{i}", V(x, 0, z), V(0, rnd.Uniform(0, 90), 0), null, children: kids);
    }

    public static JsonObj RoofUnit(int i, double x, double z, PyRandom rnd)
    {
        // One draw picks the shape: four in ten a vent, three a tank, three an antenna.
        double k = rnd.Random();
        if (k < 0.4)
            return Obj($"Vent{i}", V(x, 0, z), V(0, rnd.Uniform(0, 90), 0), null, children: L(
                Cube("Box", "Steel", V(0, 0.5, 0), V(1.4, 1.0, 1.0)), Cube("Fan", "Metal", V(0, 1.02, 0), V(0.9, 0.06, 0.7))));
        if (k < 0.7)
            return Obj($"Tank{i}", V(x, 0, z), children: L(Cyl("Body", "DarkWood", V(0, 2.2, 0), V(1.6, 1.6, 1.6)),
                Cube("LegA", "Metal", V(0.5, 0.7, 0.5), V(0.1, 1.4, 0.1)), Cube("LegB", "Metal", V(-0.5, 0.7, -0.5), V(0.1, 1.4, 0.1)),
                Cube("LegC", "Metal", V(0.5, 0.7, -0.5), V(0.1, 1.4, 0.1)), Cube("LegD", "Metal", V(-0.5, 0.7, 0.5), V(0.1, 1.4, 0.1))));
        return Obj($"Antenna{i}", V(x, 0, z), children: L(Cube("Mast", "Metal", V(0, 2, 0), V(0.08, 4, 0.08)),
            Cube("Light", rnd.Choice(new[] { "NeonPink", "Lava" }), V(0, 4.05, 0), V(0.2, 0.2, 0.2))));
    }

    public static JsonObj TilePatch(int i, double x, double z, PyRandom rnd)
    {
        string mat = rnd.Choice(new[] { "Concrete", "Steel", "Marble" });
        double w = rnd.Uniform(2, 5), d = rnd.Uniform(2, 5);
        // Spans 0.001 to 0.011, above the ground but below the 0.02 top of a path that
        // Walk.Visuals draws at its default height.
        return Cube($"Tiles{i}", mat, V(x, 0.006, z), V(w, 0.01, d), yaw: rnd.Choice(new[] { 0, 45, 90 }));
    }

    public static JsonObj Fence(int i, double x, double z, PyRandom rnd) => Fence(i, x, z, rnd, "Wood");

    public static JsonObj Fence(int i, double x, double z, PyRandom rnd, string mat)
    {
        double yw = rnd.Uniform(0, 180);
        var kids = L();
        for (int k = 0; k < 4; k++) kids.Add(Cube($"Post{k + 1}", mat, V(k * 1.2 - 1.8, 0.45, 0), V(0.14, 0.9, 0.14)));
        kids.Add(Cube("RailTop", mat, V(0, 0.75, 0), V(3.8, 0.08, 0.06)));
        kids.Add(Cube("RailLow", mat, V(0, 0.4, 0), V(3.8, 0.08, 0.06)));
        return Obj($"Fence{i}", V(x, 0, z), V(0, yw, 0), null, children: kids);
    }
}
