/*
 * Holds a fixed table of looks, from which Generator.Lay draws one for each level it lays out. The
 * drawn entry's colours, materials and path width go to the Walk and Level, its floor, where it
 * has one, to each stop, and its scenery rows to Level.Scatter in listed order. The table is built
 * once and shared by all levels, so code that reads a theme must not write to its arrays.
 */
using static Cubeburst.Levels.Themes;

namespace Cubeburst.Levels;

/// <summary>The shipped looks a generated level may wear: each shipped level's ground, path, light, sky and scenery, fewer pieces of it.</summary>
public static class GeneratedThemes
{
    /// <summary>
    /// Packs its arguments into a new array at each call below, so no two themes share one; an
    /// array passed whole would come back as the same object.
    /// </summary>
    static double[] V(params double[] v) => v;

    /// <summary>
    /// Order is part of the result: a scene name keeps only level and seed, so adding, removing or
    /// moving a theme can make an old name rebuild in another look. Scenery rows read as maker,
    /// count, path clearance, margin and optional maxR, and each row's position feeds its scatter
    /// seed: for level 13, seed 1, Meadow's three rows get 122, 123 and 124, so swapping two
    /// changes both. Lambdas supply the arguments a Maker call does not carry, such as a material.
    /// </summary>
    public static readonly IReadOnlyList<Theme> All = new Theme[]
    {
        new("Meadow", "#9FD3FF", "#4F95DA", "#7F8AA0", V(50, -30, 0), "#FFF4E0", 1.0, "Grass", "Path", null, 2.6, null, "Brick", new (Maker, int, double, double, double?)[]
        {
            (Mixer((Tree, 4), (Bush, 2), (Flowers, 2), ((i, x, z, r) => Rock(i, x, z, r), 1)), 40, 2.8, 14, null),
            ((i, x, z, r) => Hill(i, x, z, r, "Grass", "Hedge", 3.5), 8, 11, 34, null),
            (Fence, 6, 3.2, 14, 6),
        }),
        new("Canyon", "#F7C58C", "#D9884E", "#9C7E70", V(30, 60, 0), "#FFD2A0", 1.05, "Sand", "SandDark", null, 2.6, null, "RedRock", new (Maker, int, double, double, double?)[]
        {
            (Mixer((Mesa, 1)), 16, 5.5, 14, 14),
            (Mixer((Cactus, 2), ((i, x, z, r) => Rock(i, x, z, r, "RedRockDark"), 3)), 20, 3, 14, null),
            ((i, x, z, r) => Dune(i, x, z, r, "SandDark"), 8, 6, 20, null),
        }),
        new("Harbor", "#8CCBEF", "#3E8FD0", "#7D8CA6", V(40, -120, 0), "#FFF0D8", 1.0, "Water", "Planks", "DarkWood", 2.8, ("Planks", 7.5), "DarkWood", new (Maker, int, double, double, double?)[]
        {
            (Mixer((Crates, 3), (Bollard, 2)), 16, 1.8, 14, 3.2),
        }),
        new("Snowfield", "#D4E4F1", "#9DB7CF", "#9EA9BC", V(25, -40, 0), "#F0F4FF", 0.95, "Snow", "Tiles", null, 2.6, null, "Rock", new (Maker, int, double, double, double?)[]
        {
            ((i, x, z, r) => Pine(i, x, z, r, true), 40, 3, 14, null),
            (Mixer((Snowman, 1), (IceBlock, 3)), 12, 3, 14, null),
            ((i, x, z, r) => Mountain(i, x, z, r, "Rock", "Snow"), 6, 26, 45, null),
        }),
        new("Rooftop", "#151A3C", "#070A1E", "#4A4F78", V(60, 30, 0), "#B8C4FF", 0.7, "Asphalt", "Concrete", "NeonCyan", 2.6, null, "Brick", new (Maker, int, double, double, double?)[]
        {
            (Building, 28, 6, 14, 22),
            ((i, x, z, r) => Lamp(i, x, z, r, r.Choice(new[] { "NeonPink", "NeonCyan" })), 10, 2.2, 14, 3),
            (RoofUnit, 10, 3.4, 14, 7),
        }),
        new("Lab", "#C9D6E0", "#8FA3B8", "#8E98A8", V(55, 10, 0), "#FFFFFF", 1.0, "Tiles", "Concrete", "HazardYellow", 2.6, null, "Concrete", new (Maker, int, double, double, double?)[]
        {
            (Mixer((Pipe, 3), (Crates, 1)), 24, 3.4, 14, 14),
            (TilePatch, 12, 2.2, 14, 9),
        }),
        new("Oasis", "#FFE2A6", "#E7B15A", "#A89880", V(65, 40, 0), "#FFF2D0", 1.1, "Sand", "SandDark", null, 2.6, null, "SandDark", new (Maker, int, double, double, double?)[]
        {
            (Mixer((Palm, 3), (Cactus, 1), ((i, x, z, r) => Rock(i, x, z, r, "SandDark"), 1)), 40, 3, 14, null),
            (Dune, 10, 7, 30, null),
        }),
        new("Forest", "#E9A77A", "#6A4A7A", "#76627A", V(18, 70, 0), "#FFB27A", 0.95, "ForestFloor", "Moss", null, 2.4, null, "DarkWood", new (Maker, int, double, double, double?)[]
        {
            ((i, x, z, r) => Pine(i, x, z, r), 44, 3, 14, null),
            (Mixer((Tree, 2), (Mushroom, 2), (Log, 1), (Bush, 1)), 24, 2.8, 14, null),
        }),
        new("Volcano", "#C8583A", "#3A1410", "#7A5A58", V(35, -70, 0), "#FFB080", 0.9, "Basalt", "RedRockDark", null, 2.6, null, "Basalt", new (Maker, int, double, double, double?)[]
        {
            ((i, x, z, r) => Rock(i, x, z, r, "Basalt", 1.4), 24, 3, 14, null),
            ((i, x, z, r) => Mountain(i, x, z, r, "Basalt", "Lava"), 5, 26, 45, null),
        }),
    };
}
