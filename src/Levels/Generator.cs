using System.Globalization;

namespace Cubeburst.Levels;

/// <summary>
/// Lays out a level from a level number and a seed: 2 to 4 stops along a winding walk in one of the shipped looks,
/// each stop with targets of every kind we have. The level number sets how hard it is: more and tougher guards a
/// stop, walkers sooner, hostages and glass doors only later. Every target is placed by the rules the level tool
/// warns about, so a generated level draws no warning. The same level and seed give the same text, byte for byte.
/// </summary>
public static class Generator
{
    /// <summary>The first level number past the shipped lists, where generated levels begin.</summary>
    public const int FirstLevel = 13;

    public const string NamePrefix = "Endless-";

    /// <summary>The scene name of a generated level: it holds the level number and the seed, so the name alone rebuilds it.</summary>
    public static string SceneName(int level, int seed) =>
        NamePrefix + level.ToString(CultureInfo.InvariantCulture) + "-" + seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level number and seed of a generated scene's name; false for any other name.</summary>
    public static bool TryParse(string? name, out int level, out int seed)
    {
        level = seed = 0;
        if (name == null || !name.StartsWith(NamePrefix, StringComparison.Ordinal)) return false;
        var parts = name[NamePrefix.Length..].Split('-');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out seed)
            && SceneName(level, seed) == name;
    }

    /// <summary>How hard level <paramref name="level"/> is, from 0 (the first generated level) to 1 (thirty levels on and past).</summary>
    public static double Difficulty(int level) => Math.Clamp((level - FirstLevel) / 30.0, 0, 1);

    /// <summary>The scene text of a generated level.</summary>
    public static string Text(int level, int seed) => Make(level, seed).Text();

    /// <summary>
    /// The level itself. A layout that would draw a warning (it cannot, by the placement rules, but the checks are the
    /// tool's own) is laid out again from the next draw of the same seed.
    /// </summary>
    public static Level Make(int level, int seed) => Make(level, seed, out _);

    /// <param name="warnings">What the tool would warn about in the layout returned: empty unless 20 draws all drew one.</param>
    public static Level Make(int level, int seed, out IReadOnlyList<string> warnings)
    {
        var rnd = new PyRandom(unchecked(seed * 7919 + level * 104729) & int.MaxValue);
        for (int attempt = 0; ; attempt++)
        {
            var seen = new List<string>();
            var made = Lay(level, seed, rnd, seen.Add);
            made.Text();
            warnings = seen;
            if (seen.Count == 0 || attempt >= 20) return made;
        }
    }

    static readonly string[] Pieces = { "none", "barrel", "chain", "disco", "doors", "door", "hostage" };

    static Level Lay(int level, int seed, PyRandom rnd, Action<string> warn)
    {
        double d = Difficulty(level);
        var theme = rnd.Choice(GeneratedThemes.All);
        int stops = 2 + (rnd.Random() < 0.45 + 0.5 * d ? 1 : 0) + (rnd.Random() < 0.15 + 0.5 * d ? 1 : 0);

        // What each stop is built round, and the walk that leads through them: straight into every stop so it faces
        // ahead, on past its targets (straight through a doorway), then across to the next.
        var plan = new List<(string piece, double after)>();
        for (int s = 0; s < stops; s++)
        {
            var weights = new[]
            {
                3, 3, (int)(2 + 2 * d), (int)(1 + 3 * d),
                level >= FirstLevel + 5 ? (int)(1 + 3 * d) : 0, level >= FirstLevel + 5 ? (int)(1 + 2 * d) : 0,
                level >= FirstLevel + 3 ? (int)(1 + 3 * d) : 0,
            };
            var piece = rnd.Choices(Pieces, weights);
            double after = piece is "doors" or "door" ? 0 : rnd.Choice(new[] { -2.0, 0, 2.0 });
            plan.Add((piece, after));
        }
        var pts = new List<(double x, double z)> { (0, -10), (0, 0) };
        var at = new List<int>();
        double x = 0, z = 0;
        for (int s = 0; s < stops; s++)
        {
            at.Add(pts.Count - 1);
            double ax = x + plan[s].after;
            pts.Add((ax, z + 8));
            double shift = rnd.Uniform(3, 6) * (rnd.Random() < 0.5 ? -1 : 1);
            if (Math.Abs(ax + shift) > 12) shift = -shift;
            x = Math.Round(ax + shift, 1);
            pts.Add((x, z + 14));
            z += s == stops - 1 ? 18 : 14 + rnd.RandInt(8, 10);
            pts.Add((x, z));
        }
        var walk = new Walk(pts, theme.Width, warn);
        var name = SceneName(level, seed);
        var l = new Level(name, $"Generated level {level.ToString(CultureInfo.InvariantCulture)}, seed {seed.ToString(CultureInfo.InvariantCulture)}, in the look of {theme.Name}: {stops.ToString(CultureInfo.InvariantCulture)} stops.",
            walk, sky: theme.Sky, ambient: theme.Ambient, sunRot: theme.SunRot, sun: theme.Sun, sunI: theme.SunIntensity, ground: theme.Ground,
            pathMat: theme.PathMat, edgeMat: theme.EdgeMat, skyTop: theme.SkyTop, warn: warn);
        for (int s = 0; s < stops; s++)
        {
            var (sx, sz) = pts[at[s]];
            var stop = new StopLayout(rnd, walk, sx, sz, d, theme);
            stop.Fill(plan[s].piece);
            l.Stop(at[s], stop.Targets, wallDist: stop.WallDist, comment: stop.Comment,
                floor: theme.Floor is var (mat, w) ? (mat, w, 10.0) : null, extra: stop.Extra);
        }
        l.Final(pts.Count - 1);
        int k = 0;
        foreach (var (make, count, pathClear, margin, maxR) in theme.Scenery)
            l.Scatter(make, count, unchecked(seed * 31 + level * 7 + k++) & int.MaxValue, margin: margin, pathClear: pathClear, maxR: maxR);
        return l;
    }

    /// <summary>Every kind of target a stop may hold.</summary>
    public static readonly string[] TargetKinds =
    {
        "Enemy", "EnemyBrann", "EnemyTapOnCharacter", "Chest", "Box", "Tree", "Barrel", "BarrelChain", "DiscoBall",
        "GlassDoor", "GlassDoors", "Hostage", "HostageLying",
    };

    /// <summary>Counts of what a generated level holds, by prefab (walkers counted apart as "walking"), and its stops.</summary>
    public static (int stops, Dictionary<string, int> kinds) Census(string text)
    {
        var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
        int stops = 0;
        foreach (var line in text.Split('\n'))
        {
            int p = line.IndexOf("\"prefab\": \"", StringComparison.Ordinal);
            if (p < 0) continue;
            int q = p + 11, e = line.IndexOf('"', q);
            var kind = line[q..e];
            if (kind == "Checkpoint") { stops++; continue; }
            if (Array.IndexOf(TargetKinds, kind) < 0) continue;
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            if (line.Contains("\"Walking\"", StringComparison.Ordinal)) kinds["walking"] = kinds.GetValueOrDefault("walking") + 1;
        }
        return (stops, kinds);
    }
}
