/*
 * Collects the parts of a level and renders them as a scene file. The constructor takes the walk;
 * Stop, Final, Scatter and Add then fill shared lists and return the level for chaining, and Text
 * has Build assemble the object tree and Dump indent it. Stop and Final also record view cones and
 * a clear circle, which Scatter reads through Free, so they must be called before it or scenery
 * may land in a line of fire. Broken placing rules are only reported through the warn callback;
 * the level is still written.
 */
using System.Globalization;
using System.Text;
using static Cubeburst.Levels.Scene;

namespace Cubeburst.Levels;

/// <summary>Makes one scenery object at (x, z); the i-th of its kind, drawing its shape from the level's random source.</summary>
public delegate JsonObj Maker(int i, double x, double z, PyRandom rnd);

/// <summary>
/// One level as a designer lays it out: the walk, the stops and their targets, the last stop, and scenery scattered
/// where it blocks neither the walk nor a line of fire. <see cref="Text"/> is its scene file.
/// </summary>
public sealed class Level
{
    public readonly string Name, Comment;
    public readonly Walk Path;
    readonly string sky, ambient, sun, ground;
    readonly double[] sunRot;
    /// <summary>
    /// Kept as object because the boxed type decides the text: a double 1 is written 1.0, an int
    /// would be written 1.
    /// </summary>
    readonly object sunIntensity;
    readonly double? startYaw;
    readonly string? skyTop;
    readonly (int start, int end) fog;
    readonly List<(string name, double x, double z, double yaw, List<object?> kids, string? comment)> stops = new();
    /// <summary>
    /// The width is a boxed int or double, written to the file in that form; CheckWalls unboxes
    /// just these two types.
    /// </summary>
    readonly List<(string name, double x, double z, double yaw, double dist, object width)> walls = new();
    /// <summary>
    /// View cones in world axes: the stand point, the facing in degrees and the reach.
    /// </summary>
    readonly List<(double x, double z, double yaw, double dist)> cones = new();
    readonly List<(double x, double z, double r)> clear = new();
    readonly List<object?> scenery = new();
    readonly List<object?> groundExtra = new();
    (string name, double x, double z, double yaw)? last;
    readonly Action<string> warn;

    public Level(string name, string comment, Walk path, string sky = "#9FD3FF", string ambient = "#7F8AA0", double[]? sunRot = null,
        string sun = "#FFF4E0", double sunI = 1.0, string ground = "Grass", string? pathMat = "Path", string? edgeMat = null,
        double? startYaw = null, string? skyTop = null, (int, int)? fog = null, Action<string>? warn = null)
    {
        Name = name; Comment = comment; Path = path;
        this.sky = sky; this.ambient = ambient; this.sunRot = sunRot ?? new double[] { 50, -30, 0 }; this.sun = sun;
        sunIntensity = sunI;
        this.ground = ground; this.startYaw = startYaw; this.skyTop = skyTop; this.fog = fog ?? (20, 55);
        this.warn = warn ?? Console.WriteLine;
        // The lane's visuals are taken here, before any stop narrows the walk at a door, while
        // Build asks for the navigation mesh after the stops are in. A null pathMat leaves the
        // lane out.
        if (pathMat != null) groundExtra.Add(Obj("Lane", children: path.Visuals(pathMat, edgeMat)));
    }

    /// <summary>
    /// The same kinds as StopLayout.IsSolid; a kind added to one belongs in the other, or generated
    /// stops and this check disagree.
    /// </summary>
    static readonly string[] Solid = { "Enemy", "EnemyBrann", "EnemyTapOnCharacter", "Chest", "Barrel", "Box", "Tree", "BarrelChain" };

    static string Prefab(JsonObj t) => t["prefab"] as string ?? "";
    /// <summary>
    /// R stores whole numbers as int and others as double, and a boxed int can't be unboxed as
    /// double, so both cases are needed: 8 arrives as int, 1.4 as double. Axis 0 is x and 2 is z.
    /// </summary>
    static double Pos(JsonObj t, int axis) => ((List<object>)t["position"]!)[axis] is int i ? i : (double)((List<object>)t["position"]!)[axis];
    static string PosText(JsonObj t) => JsonObj.Write(t["position"]);
    static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Target positions are in the stop's own axes, x right and z ahead, while the walk is in world
    /// axes; Rot2 plus the stop's point converts between them. The limits checked here are slightly
    /// looser than those StopLayout draws by (1.6 against 1.65 between solids, 4.7 against 5.0 for
    /// blasts, 2.2 against 2.4 off the walk), so a change to one set needs a look at the other.
    /// </summary>
    public Level Stop(int at, IEnumerable<JsonObj> targets, double wallDist = 10.5, object? wallWidth = null, double? yaw = null, string? name = null,
        string? comment = null, (string mat, double w, double d)? floor = null, IEnumerable<JsonObj>? extra = null)
    {
        wallWidth ??= 16;
        var (x, z) = Path.P[at];
        double yw = yaw ?? Path.IncomingYaw(at);
        // The number follows the stops added so far, so the first unnamed stop is Stop1. Names
        // must be unique: Build refers to stops by name and CheckWalls uses the name to skip a
        // stop's own wall.
        string nm = name ?? $"Stop{stops.Count + 1}";
        var list = targets.ToList();
        var kids = new List<object?>(list) { Wall(wallDist, wallWidth) };
        foreach (var t in list)
        {
            var pf = Prefab(t);
            if (pf.StartsWith("Enemy", StringComparison.Ordinal) || pf is "Chest" or "Barrel" or "DiscoBall")
            {
                double px = Pos(t, 0), pz = Pos(t, 2);
                // The allowed offset grows with distance: at z = 8 an x of 1.6 passes and 1.7
                // warns. The small term keeps rounding errors from flagging a target exactly on
                // the limit.
                if (Math.Abs(px) > 0.2 * pz + 1e-6) warn($"  {Name} {nm}: {pf} at ({JsonObj.Write(R(px))}, {JsonObj.Write(R(pz))}) is {F2(Math.Abs(px) / pz)} off the middle");
            }
        }
        // The hero walks on through a doorway: the walkable strip narrows there so the walk keeps off the panels beside it.
        foreach (var t in list)
        {
            double? opening = Prefab(t) switch { "GlassDoor" => 1.6, "GlassDoors" => 3.2, _ => null };
            if (opening is double o)
            {
                var (wx, wz) = Rot2(Pos(t, 0), Pos(t, 2), yw);
                // A single door leaves 1.6 - 0.6 = 1.0 and a double one 2.6; the minimum with
                // Path.W means a doorway can't ask for more than the walk's own width.
                Path.Pinch(x + wx, z + wz, Math.Min(Path.W, o - 0.6));
            }
        }
        foreach (var t in list)
        {
            if (Prefab(t) is "Box" or "Tree" or "Hostage" or "HostageLying")
            {
                double px = Pos(t, 0), pz = Pos(t, 2);
                var (wx, wz) = Rot2(px, pz, yw);
                double d = Path.Dist(x + wx, z + wz);
                // A tree's crown reaches further out than a box or a hostage.
                if (d < (Prefab(t) == "Tree" ? 3.2 : 2.2)) warn($"  {Name} {nm}: {Prefab(t)} at ({JsonObj.Write(R(px))}, {JsonObj.Write(R(pz))}) stands {F2(d)} from the walk");
            }
        }
        // A blast flings an intact chest away, maybe out of sight for good: keep chests out of every barrel's reach.
        var barrels = new List<(double x, double z)>();
        foreach (var t in list)
        {
            if (Prefab(t) == "Barrel") barrels.Add((Pos(t, 0), Pos(t, 2)));
            // A chain counts as three barrels spaced 0.9 along x, as in StopLayout.Prop; the
            // chain's own rotation is not considered.
            if (Prefab(t) == "BarrelChain") foreach (double dx in new[] { -0.9, 0, 0.9 }) barrels.Add((Pos(t, 0) + dx, Pos(t, 2)));
        }
        foreach (var t in list)
            if (Prefab(t) == "Chest")
                foreach (var b in barrels)
                {
                    double d = Py.Hypot(Pos(t, 0) - b.x, Pos(t, 2) - b.z);
                    if (d < 4.7) warn($"  {Name} {nm}: Chest {PosText(t)} is {F2(d)} from a barrel, inside its blast");
                }
        var solid = list.Where(t => Solid.Contains(Prefab(t))).ToList();
        // Starting j at i + 1 compares each pair once and never a target with itself.
        for (int i = 0; i < solid.Count; i++)
            for (int j = i + 1; j < solid.Count; j++)
            {
                var (a, b) = (solid[i], solid[j]);
                double d = Py.Hypot(Pos(a, 0) - Pos(b, 0), Pos(a, 2) - Pos(b, 2));
                double need = Prefab(a) == "BarrelChain" || Prefab(b) == "BarrelChain" ? 2.0 : 1.6;
                if (d < need) warn($"  {Name} {nm}: {Prefab(a)} {PosText(a)} and {Prefab(b)} {PosText(b)} only {F2(d)} apart");
            }
        // The pattern matches only when a floor was given. The slab begins 1 ahead of the stand
        // point: a depth of 10 is centred at 6 and runs from 1 to 11. R writes the height 0.012 as
        // 0.01, which puts the top 0.02 above the ground's.
        if (floor is var (mat, w, fd)) kids.Add(Cube("Floor", mat, new[] { 0, 0.012, fd / 2 + 1 }, new[] { w, 0.02, fd }));
        if (extra != null) kids.AddRange(extra);
        stops.Add((nm, x, z, yw, kids, comment));
        walls.Add((nm, x, z, yw, wallDist, wallWidth));
        // The cone reaches 3.5 past the wall, 14 by default, so scenery just behind the targets is
        // kept out as well.
        cones.Add((x, z, yw, wallDist + 3.5));
        return this;
    }

    public Level Final(int at, double? yaw = null)
    {
        var (x, z) = Path.P[at];
        double yw = yaw ?? Path.IncomingYaw(at);
        // The stand point is moved 2.4 back: put the stop 2.4 past the end of the walk, so the hero stands at the end
        // of a straight stretch, already facing the figure.
        var (dx, dz) = Rot2(0, 2.4, yw);
        // Build overrides the stand point to z = -2.4 in the stop's axes, which cancels this
        // shift; change both together. With yaw 0 and a walk ending at z = 20, the stop sits at
        // 22.4 and the hero stands at 20.
        x += dx; z += dz;
        last = ("Last", x, z, yw);
        cones.Add((x, z, yw, 8));
        // The figure, the hero behind it and the camera of the reveal beside it stand in the clear.
        var (px, pz) = Rot2(0, 2.8, yw);
        clear.Add((x + px, z + pz, 6.5));
        return this;
    }

    /// <summary>
    /// Tests a world point against the walk, the clear circles and the cones recorded so far.
    /// coneDeg is the half angle, so 32 blocks 64 degrees in all.
    /// </summary>
    bool Free(double x, double z, double pathClear = 2.8, double coneDeg = 32)
    {
        if (Path.Dist(x, z) < pathClear) return false;
        foreach (var (cx, cz, rr) in clear)
            if (Py.Hypot(x - cx, z - cz) < rr) return false;
        foreach (var (cx, cz, yw, d) in cones)
        {
            double dx = x - cx, dz = z - cz, dd = Py.Hypot(dx, dz);
            // Right beside the stand point the spot is refused whatever its direction.
            if (dd < 1.5) return false;
            if (dd < d)
            {
                // Wraps the difference into -180 to 180 before taking its size. For a direction of
                // -170 and a yaw of 175, -345 + 180 = -165 becomes 195 under Py.Mod, which leaves
                // 15. The % operator would keep -165 and give 345, letting the point through.
                double ang = Math.Abs(Py.Mod(YawOf(dx, dz) - yw + 180, 360) - 180);
                if (ang < coneDeg) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Each call has its own random source, so changing one scatter leaves the draws of the others
    /// alone. A minR or maxR of zero counts as not given.
    /// </summary>
    public Level Scatter(Maker maker, int count, int seed, double margin = 14, double pathClear = 2.8, double? minR = null, double? maxR = null)
    {
        margin = Math.Max(margin, 14);
        var rnd = new PyRandom(seed);
        var xs = Path.P.Select(q => q.x).ToList();
        var zs = Path.P.Select(q => q.z).ToList();
        double x0 = xs.Min() - margin, x1 = xs.Max() + margin, z0 = zs.Min() - 4, z1 = zs.Max() + margin;
        int made = 0, tries = 0;
        // The cap of 60 tries per object ends the loop when free ground is scarce, so fewer than
        // count may be placed.
        while (made < count && tries < count * 60)
        {
            tries++;
            // The order of draws fixes the scenery: x, then z, then whatever the maker draws for
            // an accepted spot. An extra draw, or a changed filter that accepts other spots,
            // shifts everything after it in this call.
            double x = rnd.Uniform(x0, x1), z = rnd.Uniform(z0, z1);
            double d = Path.Dist(x, z);
            if (maxR is double mx && mx != 0 && d > mx) continue;
            if (minR is double mn && mn != 0 && d < mn) continue;
            if (!Free(x, z, pathClear)) continue;
            made++;
            scenery.Add(maker(made, x, z, rnd));
        }
        return this;
    }

    /// <summary>
    /// Objects are taken as they are, without the tests of Free.
    /// </summary>
    public Level Add(params JsonObj[] objects)
    {
        scenery.AddRange(objects);
        return this;
    }

    JsonObj RenderSettings()
    {
        var rs = Comp("RenderSettings", ("ambientColor", ambient));
        // Without a top colour no sky gradient or fog range is written, and the sky colour serves
        // only as the cameras' clear colour.
        if (!string.IsNullOrEmpty(skyTop))
        {
            rs["skyTopColor"] = skyTop;
            rs["skyHorizonColor"] = sky;
            rs["fogStart"] = fog.start;
            rs["fogEnd"] = fog.end;
        }
        return rs;
    }

    void CheckWalls()
    {
        foreach (var (wn, x, z, yw, d, width) in walls)
        {
            double w = width is int i ? i : (double)width;
            var (ax, az) = Rot2(-w / 2, d, yw);
            var (bx, bz) = Rot2(w / 2, d, yw);
            // The wall's line is made into a two-point walk just to reuse its distance test.
            var seg = new Walk(new[] { (x + ax, z + az), (x + bx, z + bz) }, 0.1);
            foreach (var (sn, sx, sz, syw, sd, _) in walls)
            {
                if (sn == wn) continue;
                for (int k = 0; k < 23; k++)
                {
                    // The 23 samples run from 1 behind the stand point to the stop's own wall. At
                    // the default 10.5 they lie about 0.52 apart, so a crossed wall has a sample
                    // within 0.26, well under the 0.4 limit. The spacing grows with the wall
                    // distance and passes 0.8 beyond 16.6; a longer range needs more samples.
                    double t = -1 + k * (sd + 1) / 22;
                    var (px, pz) = Rot2(0, t, syw);
                    if (seg.Dist(sx + px, sz + pz) < 0.4)
                    {
                        warn($"  {Name}: the wall of {wn} crosses the line of fire of {sn}, {t.ToString("F1", CultureInfo.InvariantCulture)} ahead of its stand point");
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Gives the root objects in file order, each with an optional comment. The wall check runs
    /// here because it needs all stops, so each call to Text repeats its warnings.
    /// </summary>
    List<(string? comment, JsonObj o)> Build()
    {
        CheckWalls();
        var p0 = Path.P[0];
        double yw0 = startYaw ?? Path.IncomingYaw(0);
        var xs = Path.P.Select(q => q.x).ToList();
        var zs = Path.P.Select(q => q.z).ToList();
        // The ground is centred on the walk's bounds and extends 65 past them on each side, beyond
        // the default fog end of 55. A level with a fog end above 65 needs larger ground.
        double cx = (xs.Min() + xs.Max()) / 2, cz = (zs.Min() + zs.Max()) / 2;
        // Wide enough that its edge is lost in the fog from anywhere on the walk.
        double sx = xs.Max() - xs.Min() + 130, sz = zs.Max() - zs.Min() + 130;
        // Paths to the root objects added below, in the order the stops were made, with the last
        // stop at the end.
        var names = stops.Select(s => s.name).Append("Last").Select(n => (object?)("/" + n)).ToList();
        var world = new List<object?>
        {
            Obj("Sun", null, sunRot, null, L(Comp("Light", ("color", sun), ("intensity", sunIntensity)))),
            Cube("Ground", ground, new[] { cx, -0.05, cz }, new[] { sx, 0.1, sz }, collider: true),
            Path.NavMesh(),
        };
        world.AddRange(groundExtra);
        world.Add(Obj("Scenery", children: scenery));
        var objs = new List<(string?, JsonObj)>
        {
            (null, Obj("Game", comps: L(Comp("Game", ("globalSettings", "/Settings"), ("ui", "/UI"), ("hero", "/Hero"),
                ("bullet1Sample", "/Samples/Bullet1"), ("bullet2Sample", "/Samples/Bullet2"), ("coinSample", "/Samples/Coin"),
                ("cheerLabelSample", "/CheerLabel"), ("deployVoxelSample", "/Samples/DeployVoxel"), ("splatSample", "/Samples/Splat"),
                ("checkpoints", names))))),
            (null, Obj(prefab: "Settings")),
            (null, Obj(null, new[] { p0.x, 0, p0.z }, new[] { 0, yw0, 0 }, prefab: "Hero", overrides: Fields(("Camera:Camera", Fields(("clearColor", sky)))))),
            (null, Obj(prefab: "UI")), (null, Obj(prefab: "Samples")), (null, Obj(prefab: "CheerLabel")),
            (null, Obj("World", comps: L(RenderSettings()), children: world)),
        };
        foreach (var (nm, x, z, yw, kids, comment) in stops)
            objs.Add((comment, Obj(nm, new[] { x, 0, z }, new[] { 0, yw, 0 }, prefab: "Checkpoint", children: kids)));
        if (last is var (ln, lx, lz, lyw))
            objs.Add(("The final stop: the current figure on its plinth, and the camera of its reveal. The hero stands back so the whole figure and its percent are in view.",
                Obj(ln, new[] { lx, 0, lz }, new[] { 0, lyw, 0 }, prefab: "LastCheckpoint",
                    overrides: Fields(("StandPoint", Fields(("position", L(0, 0, -2.4)))), ("FinalCamera:Camera", Fields(("clearColor", sky)))))));
        return objs;
    }

    /// <summary>The scene file: the comment, then the root objects one a line where they fit, children indented below.</summary>
    public string Text()
    {
        // Every line of the level's comment gets its own slashes, so the result is JSON with
        // comments, not strict JSON.
        var lines = Comment.Split('\n').Select(l => "// " + l).ToList();
        lines.Add("{");
        lines.Add("  \"objects\": [");
        var body = new List<string>();
        foreach (var (comment, o) in Build())
        {
            var s = Dump(o, 4);
            // A stop's comment must be a single line, since only its start gets slashes.
            if (!string.IsNullOrEmpty(comment)) s = "    // " + comment + "\n" + s;
            body.Add(s);
        }
        // Joining puts the comma right after each object, ahead of the next one's comment, where
        // it would otherwise be commented out.
        lines.Add(string.Join(",\n", body));
        lines.Add("  ]");
        lines.Add("}");
        return string.Join("\n", lines) + "\n";
    }

    static string Dump(JsonObj o, int indent)
    {
        var pad = new string(' ', indent);
        // Children held in any other list type would read as null here and be left out of the
        // text, so they must be a List<object?>, as Obj takes them.
        var kids = o["children"] as List<object?>;
        var head = JsonObj.Write(o.Without("children"));
        if (kids is not { Count: > 0 }) return pad + head;
        // Cuts the closing brace off the head and reopens the object for its children. The comma
        // assumes at least one other key, such as a name or prefab.
        var sb = new StringBuilder(pad).Append(head, 0, head.Length - 1).Append(", \"children\": [\n");
        sb.AppendJoin(",\n", kids.Select(k => Dump((JsonObj)k!, indent + 2)));
        return sb.Append('\n').Append(pad).Append("] }").ToString();
    }
}
