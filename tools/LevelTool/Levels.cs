/*
 * Builds the game's levels as data, one function a level, and lists them by name in All. A level
 * function turns its points into a Walk, hands that to a new Level with colours and materials,
 * then adds shooting stops at chosen points of the walk, the final stop and the scenery. A
 * target's place is measured from its stop, x to the side and z ahead, while Add takes places in
 * the world. In every level the first stop is at point 1, which is (0, 0). The functions share no
 * state; warn goes to both Walk and Level.
 */
using static Cubeburst.Levels.Scene;
using static Cubeburst.Levels.Themes;

namespace Cubeburst.Tools.LevelTool;

/// <summary>The shipped levels, each laid out by its own function: the walk, the stops, the last stop and the scenery.</summary>
public static class Levels
{
    /// <summary>
    /// A level is built only when its make function is called, and each call builds a new one. The
    /// name is written again as the first argument of new Level inside the function, so the two
    /// have to be changed together. The level functions are private, so a new one can be reached
    /// from outside the class only once it has a row here.
    /// </summary>
    public static readonly IReadOnlyList<(string name, Func<Action<string>, Level> make)> All = new (string, Func<Action<string>, Level>)[]
    {
        ("Tutorial1", Tutorial1), ("Meadow", Meadow), ("Tutorial2", Tutorial2), ("Tutorial3", Tutorial3), ("Canyon", Canyon),
        ("Harbor", Harbor), ("Snowfield", Snowfield), ("Rooftop", Rooftop), ("Lab", Lab), ("Oasis", Oasis), ("Forest", Forest),
        ("Volcano", Volcano),
    };

    /// <summary>
    /// C# wants a params array last, so the width and warn come first here although Walk takes the
    /// points first. That lets a level write its points as a bare list of pairs.
    /// </summary>
    static Walk P(double width, Action<string> warn, params (double x, double z)[] points) => new(points, width, warn);
    /// <summary>
    /// Returns the array the compiler makes of the arguments, so V(45, 20, 0) is short for a new
    /// double[] of three. T does the same for a stop's targets.
    /// </summary>
    static double[] V(params double[] v) => v;
    static JsonObj[] T(params JsonObj[] targets) => targets;

    static Level Tutorial1(Action<string> warn)
    {
        // Stop and Final name a point of this list by its index from 0: 1 is (0, 0), 5 is (-3,
        // 20), 7 is (0, 32) and 10 is the last, (3, 46). Putting in or taking out a point shifts
        // all that follow it, so the numbers passed to Stop and Final have to move along, here and
        // in the other levels.
        var p = P(2.4, warn, (0, -9), (0, 0), (0, 4), (-3, 10), (-3, 16), (-3, 20), (0, 26), (0, 32), (0, 36), (3, 42), (3, 46));
        var l = new Level("Tutorial1", "Tutorial 1, the garden: tap to shoot. One guard close ahead, then two, then one more behind a chest; nothing else to learn.", p, skyTop: "#5FA8E8",
            sky: "#A8DBFF", ambient: "#8A94A8", ground: "Grass", warn: warn);
        // A low kill share: the tap that breaks a guard into cubes and one more finish it, so the first taps visibly win.
        const int k = 12;
        // Where a stop gives wallDist, it lies beyond the farthest target: 8.5 here against a
        // guard at 5, and 9.5 at the next stop against a box at 8.2. The stops that leave it out
        // keep their targets within 10. Check this when moving a target back.
        l.Stop(1, T(Enemy(0, 5, kill: k)), wallDist: 8.5, comment: "One guard straight ahead: a tap turns it to cubes, the next one finishes it.");
        l.Stop(5, T(Enemy(-0.9, 6, kill: k), Enemy(1.1, 6.8, kill: k), Prop("Box", -2.5, 8.2, 20)), wallDist: 9.5);
        l.Stop(7, T(Enemy(0.3, 6.6, kill: k), Prop("Chest", -0.2, 4.6), Prop("Box", -2.6, 4.4, 10), Prop("Tree", -2.6, 8.6, 0)), wallDist: 9.5,
            comment: "A guard behind a chest of gold: break the chest too, for its coins.");
        l.Final(10);
        l.Scatter(Mixer((Tree, 3), (Bush, 2), (Flowers, 3), ((i, x, z, r) => Rock(i, x, z, r), 1)), 50, 11);
        // Scatter hands a maker four values: a number, a place and a random source. Hill is given
        // materials as well, so a lambda fills them in, while Fence below is passed as it is.
        l.Scatter((i, x, z, r) => Hill(i, x, z, r, "Grass", "Hedge"), 10, 111, margin: 30, pathClear: 12);
        l.Scatter(Fence, 8, 112, pathClear: 3.2, maxR: 6);
        return l;
    }

    static Level Meadow(Action<string> warn)
    {
        var p = P(2.6, warn, (0, -10), (0, 0), (2, 8), (6, 14), (6, 22), (3, 30), (-2, 36), (-2, 46), (-2, 52), (1, 58), (1, 62));
        var l = new Level("Meadow", "Meadow: a lane winding over green hills. Guards, one walking; a chest, crates, a tree and a barrel.", p, skyTop: "#4F95DA",
            sky: "#9FD3FF", ambient: "#7F8AA0", ground: "Grass", warn: warn);
        // No kill is given to these guards, so they take Enemy's own default, where the tutorials
        // pass their own k.
        l.Stop(1, T(Enemy(-1, 6.5), Enemy(1.2, 7.2), Prop("Chest", 0.1, 5.2), Prop("Box", -2.0, 7.8, 10)),
            comment: "Two guards behind a chest.");
        l.Stop(4, T(Enemy(-1.3, 7.5), Enemy(1.4, 8.5, walk: true), Prop("Barrel", 0, 6.4), Prop("Tree", 2.6, 9.2, 0)),
            comment: "A guard walks at the hero; the barrel in front finishes whatever is broken.");
        l.Stop(7, T(Enemy(0, 9, walk: true), Enemy(-1.4, 7.8), Enemy(1.5, 8.2), Prop("Barrel", 1.0, 6.2), Prop("Box", -2.8, 9.6, 30)),
            comment: "Three guards, the middle one walking, and a barrel.");
        l.Final(10);
        l.Scatter(Mixer((Tree, 4), (Bush, 2), (Flowers, 2), ((i, x, z, r) => Rock(i, x, z, r), 1)), 70, 21);
        l.Scatter((i, x, z, r) => Hill(i, x, z, r, "Grass", "Hedge", 3.5), 14, 211, margin: 34, pathClear: 11);
        l.Scatter(Fence, 10, 212, pathClear: 3.2, maxR: 6);
        return l;
    }

    static Level Tutorial2(Action<string> warn)
    {
        var p = P(2.4, warn, (0, -10), (0, 0), (3, 6), (5, 12), (5, 18), (5, 22), (2, 28), (2, 35), (2, 39), (-2, 45), (-2, 49));
        var l = new Level("Tutorial2", "Tutorial 2, the orchard: hold to charge. A long hold swings a bigger, harder shot that tears more cubes loose: chests and guards in three stops.", p, skyTop: "#6AB0EC",
            sky: "#B5E0FF", ambient: "#8A90A8", sunRot: V(45, 20, 0), ground: "Grass", warn: warn);
        // Tougher than the first tutorial's guards: taps only chip at them, a held shot (twice the hole) finishes one in two.
        const int k = 50;
        // The sign hangs at height 3 and 9 ahead: behind the guard at 7.4, yet still in front of
        // the wall at 9.5. It is the only sign that sets aboutCharging; the one in Tutorial3 is
        // about barrels and leaves it out.
        l.Stop(1, T(Prop("Chest", 0, 5), Enemy(0.2, 7.4, kill: k), Sign("HOLD TO CHARGE\nLET GO: BIG HIT", 0, 3.0, 9, size: 30, color: "#FFE14D", aboutCharging: true)),
            wallDist: 9.5, comment: "A chest in front of a guard, and the sign: held shots break them in fewer hits.");
        l.Stop(5, T(Enemy(-1.1, 7, kill: k), Enemy(1.2, 7.6, kill: k), Prop("Chest", 0, 5.4), Prop("Tree", 2.4, 9, 0)), wallDist: 10.5);
        l.Stop(7, T(Enemy(0, 7.8, kill: k), Prop("Chest", -0.8, 5.2), Prop("Chest", 0.9, 5.6)), wallDist: 10.5, comment: "Two chests: a held shot breaks each in one or two hits.");
        l.Final(10);
        l.Scatter(Mixer((Tree, 5), (Flowers, 2), (Bush, 1)), 50, 12);
        l.Scatter((i, x, z, r) => Hill(i, x, z, r, "Grass", "Hedge"), 10, 121, margin: 30, pathClear: 12);
        return l;
    }

    static Level Tutorial3(Action<string> warn)
    {
        var p = P(2.4, warn, (0, -10), (0, 0), (-3, 6), (-6, 12), (-6, 19), (-6, 23), (-2, 29), (-2, 34), (-2, 38), (2, 44), (2, 48));
        var l = new Level("Tutorial3", "Tutorial 3, the yard: aim at a barrel. Break the guards once, then one shot at the barrel finishes them all.", p, skyTop: "#5A9FE0",
            sky: "#A3D5F7", ambient: "#8590A4", sunRot: V(55, -60, 0), ground: "Grass", warn: warn);
        // As tough as the second tutorial's, short of the loop levels' 60; the barrel's blast finishes any broken guard.
        const int k = 50;
        l.Stop(1, T(Enemy(-1.2, 6.6, kill: k), Enemy(1.2, 7, kill: k), Prop("Barrel", 0, 5.6), Sign("HIT EACH ONCE,\nTHEN THE BARREL!", 0, 3.0, 9, size: 30, color: "#FF8A3D")),
            wallDist: 9.5, comment: "Two guards beside a barrel: its blast finishes every broken guard of the stop.");
        l.Stop(4, T(Enemy(-1.5, 7.8, kill: k), Enemy(0, 8.6, kill: k), Enemy(1.5, 8, kill: k), Prop("BarrelChain", 0, 6.2, 0), Prop("Box", -2.4, 9.4, 10)), wallDist: 10.5,
            comment: "Three guards behind a chain of three barrels: one shot sets off all three.");
        // The distances matter here. The chest at 5 is 5 away from the barrel at 10, while the
        // guards start about 2 from it: the farther one is 1.8 to the side and 1.2 behind, which
        // makes 2.2. Moving the barrel or the chest changes who is caught by the blast.
        l.Stop(7, T(Enemy(-1.8, 10.8, walk: true, kill: k), Enemy(1.8, 11.2, walk: true, kill: k), Prop("Barrel", 0, 10), Prop("Chest", 0, 5)), wallDist: 11.8,
            comment: "Two guards walk in past a barrel: break them, then the barrel. The chest stands out of the blast's reach, which would fling it away whole.");
        l.Final(10);
        l.Scatter(Mixer((Tree, 2), (Crates, 2), ((i, x, z, r) => Rock(i, x, z, r), 2), (Bush, 2)), 50, 13);
        l.Scatter(Fence, 12, 131, pathClear: 3.2, maxR: 7);
        l.Scatter((i, x, z, r) => Hill(i, x, z, r, "Grass", "Grass", 1.5), 8, 132, margin: 30, pathClear: 12);
        return l;
    }

    static Level Canyon(Action<string> warn)
    {
        var p = P(2.6, warn, (0, -10), (0, 0), (-4, 6), (-4, 14), (2, 20), (2, 28), (-2, 34), (-2, 44), (-2, 48));
        var l = new Level("Canyon", "Canyon: a sandy floor zig-zagging between red mesas under a low sun. Walkers, a barrel chain and brann guards.", p, skyTop: "#D9884E",
            sky: "#F7C58C", ambient: "#9C7E70", sunRot: V(30, 60, 0), sun: "#FFD2A0", sunI: 1.05, ground: "Sand", pathMat: "SandDark", warn: warn);
        l.Stop(1, T(Enemy(-1.2, 8.6, walk: true), Enemy(1.3, 9.2, walk: true), Prop("Barrel", 0, 6), Prop("Box", 2.6, 7.4, 15)),
            comment: "Two guards walk in; the barrel between them finishes both once they are broken.");
        l.Stop(3, T(Prop("BarrelChain", 0, 6.4, 0), Enemy(-1.5, 8), Enemy(0, 8.8), Enemy(1.5, 8.2), Prop("Tree", 2.9, 10, 0)),
            comment: "Three guards behind a chain of barrels.");
        l.Stop(5, T(Enemy(-1, 7, kind: "EnemyBrann"), Enemy(1.2, 7.8, kind: "EnemyBrann"), Enemy(0, 9.6, kind: "EnemyBrann", walk: true), Prop("Chest", 0, 5.4)),
            comment: "Brann guards, built of cubes from the start, one of them walking, and a chest.");
        l.Final(7);
        // A mixer with one maker gives mesas alone. They ask for a pathClear of 5.5, against 3 for
        // the cactuses and rocks on the next line.
        l.Scatter(Mixer((Mesa, 1)), 26, 31, pathClear: 5.5, maxR: 14);
        l.Scatter(Mixer((Cactus, 2), ((i, x, z, r) => Rock(i, x, z, r, "RedRockDark"), 3)), 30, 32, pathClear: 3);
        l.Scatter((i, x, z, r) => Dune(i, x, z, r, "SandDark"), 12, 311, margin: 20, pathClear: 6);
        return l;
    }

    static Level Harbor(Action<string> warn)
    {
        // This walk has twelve points, so its last index is 11, and Final below takes 11 where
        // most levels take 10.
        var p = P(2.8, warn, (0, -10), (0, 0), (0, 6), (6, 10), (12, 14), (12, 24), (12, 28), (6, 32), (0, 36), (0, 44), (3, 50), (3, 54));
        var l = new Level("Harbor", "Harbor: plank piers over the water, crates everywhere. A hostage lying on the boards, and a barrel chain by the boats.", p, skyTop: "#3E8FD0",
            sky: "#8CCBEF", ambient: "#7D8CA6", sunRot: V(40, -120, 0), sun: "#FFF0D8", ground: "Water", pathMat: "Planks", edgeMat: "DarkWood", warn: warn);
        // One tuple serves all three stops, so their floors stay alike. The ground of this level
        // is water, and the floor gives the targets planks to stand on.
        var pier = ("Planks", 7.5, 10.0);
        l.Stop(1, T(Prop("Box", -2.2, 5.8, 10), Prop("Box", -2.6, 7.6, 40), Enemy(-0.6, 7.6), Enemy(1.1, 8.6), Prop("Chest", 0.6, 5.4)),
            floor: pier, comment: "Guards among crates on the pier, a chest in front.");
        l.Stop(5, T(Placed("HostageLying", 2.2, 4.8, 160), Enemy(-0.1, 7.6), Enemy(1.6, 8.2), Enemy(-0.2, 9.8, walk: true, speed: 0.55), Prop("Box", -2.4, 8.6)),
            floor: pier, comment: "A hostage lying on the boards: the guards turn to it, and the walker heads for it, slowly.");
        l.Stop(8, T(Prop("BarrelChain", 0, 6.6, 0), Enemy(-1.6, 8), Enemy(1.6, 8.4), Enemy(0, 9.6, walk: true), Prop("Box", 2.5, 9.4)),
            floor: pier, comment: "A chain of barrels in front of three guards.");
        l.Final(11);
        // Final is given no floor, so the boards for the last stop are laid by hand in world
        // places. The slab is centred on (3, 56) and measures 7 by 9, which covers x from -0.5 to
        // 6.5 and z from 51.5 to 60.5, with the last point (3, 54) on it. It has to follow if the
        // end of the walk moves.
        l.Add(Cube("LastPier", "Planks", V(3, 0.012, 56), V(7, 0.02, 9)));
        l.Scatter(Mixer((Crates, 3), (Bollard, 2)), 22, 41, pathClear: 1.8, maxR: 3.2);
        // Places inside the boat are measured from the boat, and y is the middle of a part. The
        // hull at 0.3, 0.6 high, reaches from 0 to 0.6; the cabin at 1.0, 0.8 high, stands on it
        // up to 1.4, and the mast goes from 0.6 to 3.8. Changing a height means moving the middle
        // too.
        static JsonObj Boat(int i, double x, double z, PyRandom rnd)
        {
            // The turn is drawn before the hull's colour. Both come from the same random source,
            // so swapping, adding or dropping a draw changes the values that follow.
            double yw = rnd.Uniform(0, 180);
            return Obj($"Boat{i}", V(x, 0, z), V(0, yw, 0), null, children: L(
                Cube("Hull", rnd.Choice(new[] { "White", "Brick", "Mushroom" }), V(0, 0.3, 0), V(1.6, 0.6, 4)),
                Cube("Deck", "Planks", V(0, 0.62, 0), V(1.4, 0.06, 3.6)),
                Cube("Cabin", "White", V(0, 1.0, -0.6), V(1.1, 0.8, 1.2)),
                Cube("Mast", "Wood", V(0, 2.2, 0.6), V(0.1, 3.2, 0.1))));
        }
        l.Scatter(Boat, 14, 42, pathClear: 5, maxR: 16);
        // The parts stack by their middles: the tower ends at 10, the lamp reaches from 10 to 11.2
        // and the roof from 11.2 to 11.6. The band is 2.25 wide against the tower's 2.2, so that
        // it shows outside the wall instead of being hidden in it.
        l.Add(Obj("Lighthouse", V(24, 0, 46), children: L(Cyl("Tower", "White", V(0, 5, 0), V(2.2, 10, 2.2)), Cyl("Band", "Brick", V(0, 6, 0), V(2.25, 1.2, 2.25)),
            Cyl("Lamp", "WindowLight", V(0, 10.6, 0), V(1.4, 1.2, 1.4)), Cyl("Roof", "Brick", V(0, 11.4, 0), V(1.8, 0.4, 1.8)))));
        // The quay covers z from -14 to -4, so the walk's first point, (0, -10), is on it. The
        // steel edge lies at z -4, where the concrete ends.
        l.Add(Cube("Quay", "Concrete", V(0, 0.015, -9), V(16, 0.03, 10)), Cube("QuayEdge", "Steel", V(0, 0.05, -4), V(16, 0.1, 0.3)));
        return l;
    }

    static Level Snowfield(Action<string> warn)
    {
        var p = P(2.6, warn, (0, -14), (0, 0), (4, 8), (9, 14), (9, 24), (9, 30), (4, 38), (4, 42));
        var l = new Level("Snowfield", "Snowfield: two stops on a long trail through snowy pines, in a pale cold light.", p, skyTop: "#9DB7CF",
            sky: "#D4E4F1", ambient: "#9EA9BC", sunRot: V(25, -40, 0), sun: "#F0F4FF", sunI: 0.95, ground: "Snow", pathMat: "Tiles", warn: warn);
        l.Stop(1, T(Enemy(-1.2, 7, kind: "EnemyTapOnCharacter"), Enemy(1.2, 7.6, kind: "EnemyTapOnCharacter"), Prop("Tree", -2.4, 9.2, 0), Prop("Box", -1.8, 5.6, 20), Prop("Chest", 0.4, 5)),
            comment: "Two guards whose pieces keep their own colours, a tree and a crate.");
        // The brann walker starts at 10.6, farther out than the targets of any stop without
        // wallDist, so the wall is set at 11.6 to stay behind it.
        l.Stop(4, T(Enemy(0, 10.6, kind: "EnemyBrann", walk: true), Enemy(-1.5, 7.8, kind: "EnemyTapOnCharacter"), Enemy(0.1, 8.8), Enemy(1.6, 8.4), Prop("Barrel", 0.4, 6),
            Prop("Tree", 2.8, 10, 0)), wallDist: 11.6,
            comment: "A brann walker behind a barrel, and three guards.");
        l.Final(7);
        l.Scatter((i, x, z, r) => Pine(i, x, z, r, true), 60, 51, pathClear: 3);
        l.Scatter(Mixer((Snowman, 1), (IceBlock, 3)), 18, 52, pathClear: 3);
        l.Scatter((i, x, z, r) => Mountain(i, x, z, r, "Rock", "Snow"), 9, 411, margin: 45, pathClear: 26);
        l.Scatter((i, x, z, r) => Hill(i, x, z, r, "Snow", "Snow", 1.6), 10, 412, margin: 24, pathClear: 9);
        // The ice is a slab from 0 to 0.02 in height, lying just on the snow. Its middle is at x
        // -14, while the walk at that z of 24 runs at x 9, so the lake is seen from afar and not
        // crossed.
        l.Add(Cube("FrozenLake", "Ice", V(-14, 0.01, 24), V(12, 0.02, 9), yaw: 15));
        return l;
    }

    static Level Rooftop(Action<string> warn)
    {
        var p = P(2.6, warn, (0, -10), (0, 0), (0, 6), (-6, 12), (-6, 22), (-6, 30), (0, 35), (0, 42), (0, 48), (4, 54), (4, 58));
        var l = new Level("Rooftop", "Rooftop at night: neon and lit windows all round. Disco balls, and a double glass door on the roof.", p, skyTop: "#070A1E",
            sky: "#151A3C", ambient: "#4A4F78", sunRot: V(60, 30, 0), sun: "#B8C4FF", sunI: 0.7, ground: "Asphalt", pathMat: "Concrete", edgeMat: "NeonCyan", warn: warn);
        l.Stop(1, T(Placed("DiscoBall", 0, 6.6), Enemy(-1.5, 8), Enemy(0, 8.8), Enemy(1.5, 8.2), Prop("Box", -2.4, 4.2, 30)),
            comment: "A disco ball over three guards: one shot at it sprays a bullet at each of them.");
        // The wall runs from x -7 to 7 at 5.7, just behind the doors at 5.6, and is left open from
        // -3.3 to 3.3 around them: two pieces of 3.7 each. The guard at 4.4 stands in front and
        // the other two behind. Doors, wall and gap have to be moved together, or the opening no
        // longer fits.
        l.Stop(4, T(Placed("GlassDoors", 0, 5.6), Enemy(0, 9.4, walk: true), Enemy(-1.6, 8.4), Enemy(0.8, 4.4)),
            extra: SideWalls("RoofWall", "Brick", -7, 7, 5.7, gap: (-3.3, 3.3)),
            comment: "A double glass door in a brick wall: the walker opens it, the guard behind shows when it slides open.");
        l.Stop(7, T(Placed("DiscoBall", 0, 6.8), Enemy(-1.5, 8, kind: "EnemyTapOnCharacter"), Enemy(1.5, 8.4, kind: "EnemyTapOnCharacter"),
            Enemy(0, 10, walk: true), Prop("Chest", 0, 5.2)),
            comment: "Another disco ball, two guards, a walker and a chest.");
        l.Final(10);
        l.Scatter(Building, 40, 61, pathClear: 6, maxR: 22);
        // The colour is chosen before Lamp runs, because arguments are evaluated first. It takes
        // its draw from the same random source that Lamp is then given.
        l.Scatter((i, x, z, r) => Lamp(i, x, z, r, r.Choice(new[] { "NeonPink", "NeonCyan" })), 14, 62, pathClear: 2.2, maxR: 3);
        l.Scatter(RoofUnit, 18, 611, pathClear: 3.4, maxR: 7);
        return l;
    }

    static Level Lab(Action<string> warn)
    {
        var p = P(2.6, warn, (0, -10), (0, 0), (0, 8), (6, 12), (6, 20), (6, 26), (0, 30), (0, 38), (0, 45.5), (-4, 50.5), (-4, 54));
        var l = new Level("Lab", "Lab: a tiled yard between tanks and pipes. Single and double glass doors, and a hostage cowering among the guards.", p, skyTop: "#8FA3B8",
            sky: "#C9D6E0", ambient: "#8E98A8", sunRot: V(55, 10, 0), sun: "#FFFFFF", ground: "Tiles", pathMat: "Concrete", edgeMat: "HazardYellow", warn: warn);
        // The gap for the single door is not centred on it: it runs from -0.92 to 2.52, 3.44 wide
        // with its middle at 0.8, while the door is placed at 0. The steel cap is 14 wide, the
        // full length of the wall from -7 to 7, and so bridges the gap as well. It is measured
        // from the stop like the wall, since it goes in through extra and not through Add.
        l.Stop(1, T(Placed("GlassDoor", 0, 6.4), Enemy(0, 9.4, walk: true), Enemy(-1, 5.2)),
            extra: SideWalls("LabWall", "Concrete", -7, 7, 6.4, gap: (-0.92, 2.52)).Append(Cube("WallCap", "Steel", V(0, 2.7, 6.4), V(14, 0.2, 0.4))),
            comment: "A single sliding door: the walker behind it sets it open on its way.");
        l.Stop(4, T(Placed("Hostage", 2.3, 3.8, 200), Enemy(-1.0, 8), Enemy(0.8, 8.8), Prop("Barrel", -0.4, 6.2), Prop("Box", 2.6, 9.2)),
            comment: "A hostage cowers in front at the right: the guards turn to it. Mind the line of fire.");
        // The chest at 4.2 and the guard at 4.4 stand before the wall at 5.9, the other two guards
        // behind it. The gap is the same as for the double door in Rooftop, 6.6 wide.
        l.Stop(7, T(Placed("GlassDoors", 0, 5.8), Enemy(-0.8, 8.4), Enemy(0.9, 9, walk: true), Prop("Chest", 0.8, 4.2), Enemy(-0.8, 4.4, kind: "EnemyTapOnCharacter")),
            extra: SideWalls("LabWall", "Concrete", -8, 8, 5.9, gap: (-3.3, 3.3)),
            comment: "A double door with guards behind it, a chest and a guard in front.");
        l.Final(10);
        l.Scatter(Mixer((Pipe, 3), (Crates, 1)), 34, 71, pathClear: 3.4, maxR: 14);
        l.Scatter(TilePatch, 20, 711, pathClear: 2.2, maxR: 9);
        l.Scatter((i, x, z, r) => Fence(i, x, z, r, "Metal"), 10, 712, pathClear: 3.4, maxR: 8);
        return l;
    }

    static Level Oasis(Action<string> warn)
    {
        var p = P(2.6, warn, (0, -10), (0, 0), (5, 8), (5, 16), (0, 22), (-4, 28), (-4, 36), (0, 42), (4, 48), (4, 56), (4, 60));
        var l = new Level("Oasis", "Oasis: four stops over the dunes past palms and a pool, in a hot white light. Chests, barrels and walkers.", p, skyTop: "#E7B15A",
            sky: "#FFE2A6", ambient: "#A89880", sunRot: V(65, 40, 0), sun: "#FFF2D0", sunI: 1.1, ground: "Sand", pathMat: "SandDark", warn: warn);
        l.Stop(1, T(Prop("Chest", -0.9, 5.4), Prop("Chest", 1.0, 5.8), Enemy(-0.4, 8), Enemy(1.4, 9, walk: true)), wallDist: 10.5,
            comment: "Two chests to break, a guard and a walker.");
        l.Stop(3, T(Prop("BarrelChain", 0, 6.2, 0), Enemy(-1.5, 7.8), Enemy(0, 8.6), Enemy(1.5, 8), Prop("Box", -2.6, 9.6)),
            comment: "Three guards behind a chain of barrels.");
        l.Stop(6, T(Enemy(-1.2, 9, walk: true), Enemy(1.2, 9.6, walk: true), Prop("Barrel", 0, 6.6), Prop("Tree", 2.6, 9.8, 0)),
            comment: "Two walkers and a barrel between them.");
        l.Stop(8, T(Enemy(-1, 7.2, kind: "EnemyBrann"), Enemy(1.1, 7.8, kind: "EnemyTapOnCharacter"), Prop("Chest", 0, 5.2)),
            comment: "A brann guard and one whose pieces keep their colours, over a chest.");
        l.Final(10);
        l.Scatter(Mixer((Palm, 3), (Cactus, 1), ((i, x, z, r) => Rock(i, x, z, r, "SandDark"), 1)), 55, 81, pathClear: 3);
        // Pool and rim share their middle and yaw, and the rim is 1.4 larger each way, so 0.7 of
        // it shows on every side. The water's top is at 0.04 and the rim's at 0.025; were the rim
        // the higher one, it would cover the water.
        l.Add(Cube("Pool", "Water", V(14, 0.02, 20), V(9, 0.04, 7), yaw: 20), Cube("PoolRim", "SandDark", V(14, 0.01, 20), V(10.4, 0.03, 8.4), yaw: 20));
        static JsonObj Pyramid(int i, double x, double z, PyRandom rnd)
        {
            double s = rnd.Uniform(0.8, 1.4);
            var steps = L();
            // Five steps, each 1.2 times s high and 2 times s narrower than the one below. With s
            // at 1 the first is 10 wide with its middle at 0.6, the last 2 wide with its middle at
            // 5.4, and the top is at 6. Odd k takes the darker sand, so the steps alternate.
            for (int k = 0; k < 5; k++)
                steps.Add(Cube($"Step{k + 1}", k % 2 == 1 ? "SandDark" : "Sand", V(0, (k + 0.5) * 1.2 * s, 0), V((10 - 2 * k) * s, 1.2 * s, (10 - 2 * k) * s)));
            return Obj($"Pyramid{i}", V(x, 0, z), V(0, rnd.Uniform(0, 90), 0), null, children: steps);
        }
        // Placed by hand, each with its own random source made from a fixed number, so size and
        // turn stay the same from run to run and do not depend on what Scatter draws.
        l.Add(Pyramid(1, -30, 40, new PyRandom(3)), Pyramid(2, 28, 66, new PyRandom(4)));
        l.Scatter(Dune, 16, 811, margin: 30, pathClear: 7);
        return l;
    }

    static Level Forest(Action<string> warn)
    {
        var p = P(2.4, warn, (0, -10), (0, 0), (-5, 7), (-5, 15), (0, 22), (4, 28), (4, 36), (-1, 42), (-4, 48), (-4, 56), (-4, 60));
        var l = new Level("Forest", "Forest at dusk: a mossy trail under tall pines and mushrooms. Trees to fell, brann guards, a hostage and a disco ball in a clearing.", p, skyTop: "#6A4A7A",
            sky: "#E9A77A", ambient: "#76627A", sunRot: V(18, 70, 0), sun: "#FFB27A", sunI: 0.95, ground: "ForestFloor", pathMat: "Moss", warn: warn);
        l.Stop(1, T(Prop("Tree", -1.6, 10.0, 0), Prop("Tree", 1.8, 7.6, 40), Enemy(-0.2, 8.6, kind: "EnemyBrann"), Enemy(0.8, 6.2, kind: "EnemyBrann")),
            comment: "Two brann guards among trees.");
        l.Stop(3, T(Placed("HostageLying", -0.8, 3.6, 70), Enemy(-0.2, 7.8, kind: "EnemyTapOnCharacter"), Enemy(1.6, 8.2, kind: "EnemyTapOnCharacter"), Prop("Box", -2.4, 8.6)),
            comment: "A hostage on the ground, two guards over it.");
        l.Stop(6, T(Placed("DiscoBall", 0, 7), Enemy(-1.5, 8), Enemy(1.4, 8.6), Enemy(0, 9.8, walk: true), Prop("Box", 2.4, 6.6), Prop("Tree", -2.6, 10, 0)),
            comment: "A disco ball hangs from the branches over three guards.");
        // This walker and the one at Harbor's hostage stop are the only ones given a speed; the
        // others take Enemy's default.
        l.Stop(8, T(Prop("BarrelChain", 0, 6.6, 0), Enemy(-1.4, 9.6, walk: true, speed: 0.6), Enemy(1.4, 9)),
            comment: "A slow walker and a guard behind a chain of barrels.");
        l.Final(10);
        // The same maker as Snowfield's pines, without the true that is passed there.
        l.Scatter((i, x, z, r) => Pine(i, x, z, r), 70, 91, pathClear: 3);
        l.Scatter(Mixer((Tree, 2), (Mushroom, 2), (Log, 1), (Bush, 1)), 40, 92, pathClear: 2.8);
        l.Scatter((i, x, z, r) => Hill(i, x, z, r, "Moss", "ForestFloor", 2.5), 12, 911, margin: 30, pathClear: 11);
        return l;
    }

    static Level Volcano(Action<string> warn)
    {
        var p = P(2.6, warn, (0, -10), (0, 0), (4, 7), (4, 15), (4, 19), (-1, 25), (-5, 31), (-5, 39), (-5, 43), (-1, 49), (-1, 53));
        // The only level that sets fog; the others leave it to Level's default.
        var l = new Level("Volcano", "Volcano: black rock under a smoky red sky, lava running beside the walk. Walkers, a chain, a disco ball and brann guards.", p, skyTop: "#3A1410",
            sky: "#C8583A", ambient: "#7A5A58", sunRot: V(35, -70, 0), sun: "#FFB080", sunI: 0.9, ground: "Basalt", pathMat: "RedRockDark", fog: (18, 50), warn: warn);
        l.Stop(1, T(Enemy(-1.3, 9.2, walk: true), Enemy(1.3, 9.6, walk: true), Prop("BarrelChain", 0, 6.4, 0), Prop("Box", -2.6, 5.6)),
            comment: "Two walkers come on behind a chain of barrels.");
        l.Stop(4, T(Placed("DiscoBall", 0, 6.8), Enemy(-1.5, 8, kind: "EnemyBrann"), Enemy(0, 8.8), Enemy(1.5, 8.2, kind: "EnemyBrann"), Prop("Chest", 0, 5)),
            comment: "A disco ball over three guards, two of them brann, and a chest.");
        l.Stop(8, T(Enemy(-0.9, 7.4, kind: "EnemyTapOnCharacter"), Enemy(0.9, 8.2), Enemy(0, 10, walk: true), Prop("Barrel", 0.4, 6.2), Prop("Tree", -2.8, 9.6, 0)),
            comment: "Guards and a walker behind a barrel; a lone tree survived the ash.");
        l.Final(10);
        static JsonObj Lava(int i, double x, double z, PyRandom rnd)
        {
            // Three draws in a fixed order: width, length, then the yaw below. The strip is 1.2 to
            // 2.5 wide and 4 to 9 long, and at a middle of 0.01 and a height of 0.02 it lies flat
            // on the ground.
            double w = rnd.Uniform(1.2, 2.5), d = rnd.Uniform(4, 9);
            return Cube($"Lava{i}", "Lava", V(x, 0.01, z), V(w, 0.02, d), yaw: rnd.Uniform(0, 180));
        }
        l.Scatter(Lava, 16, 1011, pathClear: 4, maxR: 12);
        l.Scatter((i, x, z, r) => Rock(i, x, z, r, "Basalt", 1.4), 30, 1012, pathClear: 3);
        // Snowfield's mountains with other materials, basalt and lava for rock and snow, and the
        // same margin and pathClear.
        l.Scatter((i, x, z, r) => Mountain(i, x, z, r, "Basalt", "Lava"), 6, 1013, margin: 45, pathClear: 26);
        return l;
    }
}
