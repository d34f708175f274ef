namespace Cubeburst.Tools.LevelTool;

/// <summary>
/// dotnet run --project tools/LevelTool [-- [--content DIR] [--check] [LEVEL ...]]: writes the shipped levels' scene
/// files (all, or those named) into DIR/scenes (the checkout's content/ by default), printing what a designer should
/// look at; --check writes nothing and says which scene files differ from what the tool makes (exit 1).
/// --generate N --seed S --out DIR writes generated levels instead; --census prints how they grow with the level.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        string? content = null;
        bool check = false;
        var names = new List<string>();
        int? generate = null;
        int seed = 1, first = Generator.FirstLevel;
        bool census = false;
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--check": check = true; break;
                case "--generate" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], out int n) || n < 1) return Usage($"--generate wants a count of levels of 1 or more, not '{args[i]}'");
                    generate = n;
                    break;
                case "--seed" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], out seed) || seed < 0) return Usage($"--seed wants a whole number of 0 or more, not '{args[i]}'");
                    break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--level" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], out first) || first < 1) return Usage($"--level wants a level number of 1 or more, not '{args[i]}'");
                    break;
                case "--census": census = true; break;
                case "-h" or "--help":
                    Console.WriteLine("usage: leveltool [--content DIR] [--check] [LEVEL ...]   levels: " + string.Join(", ", Levels.All.Select(l => l.name)));
                    Console.WriteLine("       leveltool --generate N [--seed S] [--level L] --out DIR   writes N generated levels (levels L on, 13 unless told; seeds S on) as DIR/NAME.json");
                    Console.WriteLine("       leveltool --census   targets and walkers a stop of generated levels, five levels a row from 13 to 72 (200 levels a row)");
                    return 0;
                default:
                    if (args[i].StartsWith('-')) return Usage($"unknown option {args[i]}");
                    names.Add(args[i]);
                    break;
            }
        }
        if (census) return Census();
        if (generate is int count)
        {
            if (output == null) return Usage("--generate needs --out DIR, the folder the scene files go to");
            return Generate(count, seed, first, output);
        }
        foreach (var n in names)
            if (Levels.All.All(l => l.name != n))
                return Usage($"no level '{n}'" + Cubeburst.Engine.Content.ContentNames.Suggest(n, Levels.All.Select(l => l.name)));
        content ??= CheckoutContent();
        if (content == null) return Usage("no content folder: give --content DIR, or run inside the checkout");
        var scenes = Path.Combine(content, "scenes");
        int differing = 0;
        foreach (var (name, make) in Levels.All)
        {
            if (names.Count > 0 && !names.Contains(name)) continue;
            var text = make(Console.WriteLine).Text();
            var file = Path.Combine(scenes, name + ".json");
            if (check)
            {
                bool same = File.Exists(file) && File.ReadAllText(file) == text;
                if (!same) { differing++; Console.WriteLine($"differs: {file}"); }
                continue;
            }
            Directory.CreateDirectory(scenes);
            File.WriteAllText(file, text);
            Console.WriteLine($"wrote {name}");
        }
        return differing > 0 ? 1 : 0;
    }

    /// <summary>
    /// Writes generated levels Generator.FirstLevel on, one seed each from <paramref name="seed"/>: copy them into a
    /// content folder's scenes/ and list their names in its loop levels to play them.
    /// </summary>
    static int Generate(int count, int seed, int first, string output)
    {
        try
        {
            Directory.CreateDirectory(output);
            for (int k = 0; k < count; k++)
            {
                int level = first + k, s = seed + k;
                var name = Generator.SceneName(level, s);
                File.WriteAllText(Path.Combine(output, name + ".json"), Generator.Text(level, s));
                Console.WriteLine($"wrote {name}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"leveltool: cannot write into {output}: {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>How targets and walkers a stop grow with the level number: "level,targets,walkers", five levels a row.</summary>
    static int Census()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine("level,targetsPerStop,walkersPerStop");
        for (int row = 0; row < 12; row++)
        {
            int stops = 0, targets = 0, walkers = 0;
            for (int s = 1; s <= 200; s++)
            {
                var (st, kinds) = Generator.Census(Generator.Text(Generator.FirstLevel + row * 5 + s % 5, s));
                stops += st;
                foreach (var (k, c) in kinds) if (k == "walking") walkers += c; else targets += c;
            }
            Console.WriteLine(string.Format(inv, "{0},{1:0.###},{2:0.###}", Generator.FirstLevel + 2 + row * 5, (double)targets / stops, (double)walkers / stops));
        }
        return 0;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine("leveltool: " + problem);
        return 2;
    }

    /// <summary>content/ of the checkout this is run in: beside the first folder up that holds the solution.</summary>
    static string? CheckoutContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cubeburst.slnx"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}
