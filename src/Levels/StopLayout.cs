using static Cubeburst.Levels.Scene;
using static Cubeburst.Levels.Themes;

namespace Cubeburst.Levels;

/// <summary>
/// The targets of one generated stop, in its own axes (x right, z ahead of the stand point; the walk comes in along
/// z). Each target is drawn a few times until it keeps the placing rules: guards, chests, barrels and balls near the
/// middle, solid targets apart, chests out of barrel blast, boxes, trees and hostages off the walk.
/// </summary>
sealed class StopLayout
{
    readonly PyRandom rnd;
    readonly Walk walk;
    readonly double ox, oz, d;
    readonly Theme theme;
    readonly List<(string kind, double x, double z)> placed = new();
    readonly List<(double x, double z)> barrels = new();

    public readonly List<JsonObj> Targets = new();
    public readonly List<JsonObj> Extra = new();
    public double WallDist = 10.5;
    public string Comment = "";

    public StopLayout(PyRandom rnd, Walk walk, double ox, double oz, double difficulty, Theme theme)
    {
        this.rnd = rnd; this.walk = walk; this.ox = ox; this.oz = oz; d = difficulty; this.theme = theme;
    }

    static bool IsSolid(string kind) => kind is "Enemy" or "EnemyBrann" or "EnemyTapOnCharacter" or "Chest" or "Barrel" or "Box" or "Tree" or "BarrelChain";

    bool Apart(string kind, double x, double z)
    {
        foreach (var (k, px, pz) in placed)
        {
            double dist = Py.Hypot(x - px, z - pz);
            if (IsSolid(kind) && IsSolid(k) && dist < (kind == "BarrelChain" || k == "BarrelChain" ? 2.1 : 1.65)) return false;
            // Hostages, balls and doors are not solid to the rules, but a guard inside one is no fair target.
            if (dist < 1.3) return false;
        }
        return true;
    }

    bool OffWalk(double x, double z, double clear) => walk.Dist(ox + x, oz + z) >= clear;

    bool OutOfBlast(double x, double z)
    {
        foreach (var (bx, bz) in barrels)
            if (Py.Hypot(x - bx, z - bz) < 5.0) return false;
        return true;
    }

    static double Round(double v) => Math.Round(v, 1);

    string GuardKind() => rnd.Choices(new[] { "Enemy", "EnemyBrann", "EnemyTapOnCharacter" }, new[] { 6, (int)(1 + 4 * d), (int)(1 + 3 * d) });

    /// <summary>A guard of a kind drawn by difficulty, walking or not, somewhere in [z0, z1]; false when no place was found.</summary>
    bool Guard(double z0, double z1, bool walking, double? speed = null)
    {
        string kind = GuardKind();
        for (int tries = 0; tries < 30; tries++)
        {
            // Nearer the middle than the rule asks: the view turns to the stop's targets as a whole, and a guard
            // at the rule's edge behind the others may end up out of the bot's sight.
            double z = Round(rnd.Uniform(z0, z1)), lim = 0.13 * z;
            double x = Round(rnd.Uniform(-lim, lim));
            if (TryGuard(kind, x, z, walking, speed)) return true;
        }
        return false;
    }

    bool TryGuard(string kind, double x, double z, bool walking, double? speed = null)
    {
        if (Math.Abs(x) > 0.19 * z || !Apart(kind, x, z)) return false;
        placed.Add((kind, x, z));
        Targets.Add(Enemy(x, z, kind, walking, speed: speed));
        if (z + 1.1 > WallDist) WallDist = Round(z + 1.2);
        return true;
    }

    void Prop(string kind, double x, double z, double yaw = 180)
    {
        placed.Add((kind, x, z));
        Targets.Add(Scene.Prop(kind, x, z, yaw));
        if (kind == "Barrel") barrels.Add((x, z));
        if (kind == "BarrelChain") foreach (double dx in new[] { -0.9, 0, 0.9 }) barrels.Add((x + dx, z));
    }

    void Place(string prefab, double x, double z, double yaw = 0)
    {
        placed.Add((prefab, x, z));
        Targets.Add(Placed(prefab, x, z, yaw));
    }

    void Chest(double z0, double z1)
    {
        for (int tries = 0; tries < 20; tries++)
        {
            double z = Round(rnd.Uniform(z0, z1)), lim = 0.15 * z, x = Round(rnd.Uniform(-lim, lim));
            if (!Apart("Chest", x, z) || !OutOfBlast(x, z)) continue;
            Prop("Chest", x, z);
            return;
        }
    }

    /// <summary>A box or a tree at a side, off the walk.</summary>
    void SideProp(string kind, double z0, double z1)
    {
        for (int tries = 0; tries < 20; tries++)
        {
            double side = rnd.Random() < 0.5 ? -1 : 1;
            double x = Round(side * rnd.Uniform(2.1, 2.9)), z = Round(rnd.Uniform(z0, z1));
            if (!Apart(kind, x, z) || !OffWalk(x, z, kind == "Tree" ? 3.4 : 2.4)) continue;
            Prop(kind, x, z, kind == "Tree" ? rnd.Choice(new[] { 0, 40 }) : rnd.Choice(new[] { 180, 10, 20, 30, 40 }));
            return;
        }
    }

    int GuardCount(int most) => Math.Min(most, 1 + rnd.RandInt(1, 2) + (int)(d * 2.5 + rnd.Uniform(0, 0.5)));

    /// <summary>Walkers among <paramref name="guards"/>: sooner and more of them as the levels go on.</summary>
    int WalkerCount(int guards)
    {
        int w = 0;
        for (int i = 0; i < guards; i++) if (rnd.Random() < 0.15 + 0.45 * d) w++;
        return Math.Min(w, d > 0.7 ? 2 : 1);
    }

    void Guards(int count, int walkers, double zFront)
    {
        // Up to five guards in the shape the shipped stops use: three staggered in front, two further back where
        // walkers start; turned over and shaken a little so no two stops match. A place taken by a prop or too
        // near the middle's edge sends the guard to a free place drawn at random.
        double shift = zFront - 7.8, flip = rnd.Random() < 0.5 ? -1 : 1;
        var front = new List<int> { 0, 1, 2 };
        for (int i = front.Count - 1; i > 0; i--) { int j = rnd.RandInt(0, i); (front[i], front[j]) = (front[j], front[i]); }
        var order = new List<int>();
        if (walkers > 0) order.AddRange(rnd.Random() < 0.5 ? new[] { 3, 4 } : new[] { 4, 3 });
        order.InsertRange(walkers > 0 ? 0 : 0, front);
        if (walkers == 0) order.AddRange(new[] { 3, 4 });
        int standing = count - walkers, w = 0, s = 0;
        foreach (int slot in order)
        {
            bool walking = slot >= 3 && w < walkers;
            if (walking) w++;
            else if (s < standing) s++;
            else continue;
            var (sx, sz) = Slots[slot];
            double x = Round(flip * sx + rnd.Uniform(-0.05, 0.05)), z = Round(sz + shift + rnd.Uniform(-0.1, 0.1));
            if (!TryGuard(GuardKind(), x, z, walking))
            {
                if (walking) Guard(9.4, 11.0, true);
                else Guard(zFront, Math.Min(10.8, zFront + 2.4), false);
            }
        }
    }

    static readonly (double x, double z)[] Slots = { (-1.4, 7.8), (0, 9.1), (1.4, 8.0), (-1.0, 10.7), (1.0, 11.0) };

    public void Fill(string piece)
    {
        switch (piece)
        {
            case "barrel":
            {
                int n = GuardCount(5);
                Prop("Barrel", Round(rnd.Uniform(-0.6, 0.6)), Round(rnd.Uniform(6.0, 6.6)));
                Guards(n, WalkerCount(n), 7.8);
                Comment = "Guards behind a barrel: break them, then set it off.";
                break;
            }
            case "chain":
            {
                int n = GuardCount(4);
                Prop("BarrelChain", 0, Round(rnd.Uniform(6.2, 6.6)), 0);
                Guards(n, WalkerCount(n), 8.4);
                Comment = "Guards behind a chain of barrels: one shot sets off all three.";
                break;
            }
            case "disco":
            {
                int n = GuardCount(4);
                Place("DiscoBall", 0, Round(rnd.Uniform(6.6, 7.0)));
                Guards(n, WalkerCount(n), 8.0);
                if (rnd.Random() < 0.6) Chest(4.8, 5.4);
                Comment = "A disco ball over the guards: one shot at it sprays a bullet at each.";
                break;
            }
            case "doors":
            {
                double wz = Round(rnd.Uniform(5.6, 5.9));
                Place("GlassDoors", 0, wz);
                Extra.AddRange(SideWalls(theme.Name + "Wall", theme.WallMat, -7, 7, wz + 0.1, gap: (-3.3, 3.3)));
                Guard(9.2, 9.6, true);
                for (int i = 0; i < GuardCount(5) - 2; i++) Guard(8.2, 10.2, false);
                Guard(4.2, 4.6, false);
                Comment = "A double glass door: the walker behind opens it, and the guards behind show when it slides open.";
                break;
            }
            case "door":
            {
                Place("GlassDoor", 0, 6.4);
                Extra.AddRange(SideWalls(theme.Name + "Wall", theme.WallMat, -7, 7, 6.4, gap: (-0.92, 2.52)));
                Extra.Add(Cube("WallCap", "Steel", new[] { 0, 2.7, 6.4 }, new[] { 14, 0.2, 0.4 }));
                Placed9("Enemy", 0, 9.4);
                Guard(4.4, 5.2, false);
                if (d > 0.3) Guard(4.4, 5.2, false);
                Comment = "A single sliding door: the walker behind it sets it open on its way.";
                break;
            }
            case "hostage":
            {
                // The walk leaves the stop away from the hostage's side.
                double side = walk.Dist(ox + 2.3, oz + 4) >= walk.Dist(ox - 2.3, oz + 4) ? 1 : -1;
                bool lying = rnd.Random() < 0.5;
                Place(lying ? "HostageLying" : "Hostage", side * 2.3, Round(rnd.Uniform(3.8, 4.6)), lying ? (side > 0 ? 160 : 200) : (side > 0 ? 200 : 160));
                int n = GuardCount(4);
                if (rnd.Random() < 0.5) Prop("Barrel", Round(rnd.Uniform(-0.5, 0.5)), 6.2);
                Guards(n, 0, 7.8);
                Comment = "A hostage in front: the guards turn to it. Mind the line of fire.";
                break;
            }
            default:
            {
                int n = GuardCount(5);
                Guards(n, WalkerCount(n), 7.8);
                if (rnd.Random() < 0.6) Chest(4.8, 5.6);
                Comment = "Guards in the open.";
                break;
            }
        }
        if (piece is not ("door" or "doors"))
        {
            if (rnd.Random() < 0.6) SideProp("Box", 4.2, 9.6);
            if (rnd.Random() < 0.45) SideProp("Tree", 8.6, 10.2);
        }
        else if (rnd.Random() < 0.5) SideProp("Box", 3.6, 4.8);
    }

    /// <summary>The walker behind a single door: straight behind it, so it comes through the opening.</summary>
    void Placed9(string kind, double x, double z)
    {
        placed.Add((kind, x, z));
        Targets.Add(Enemy(x, z, kind, walk: true));
        if (z + 1.1 > WallDist) WallDist = Round(z + 1.2);
    }
}
