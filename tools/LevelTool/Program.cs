namespace Cubeburst.Tools.LevelTool;

/// <summary>
/// dotnet run --project tools/LevelTool [-- [--content DIR] [--check] [LEVEL ...]]: writes the shipped levels' scene
/// files (all, or those named) into DIR/scenes (the checkout's content/ by default), printing what a designer should
/// look at; --check writes nothing and says which scene files differ from what the tool makes (exit 1).
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        string? content = null;
        bool check = false;
        var names = new List<string>();
        int? generate = null;
        int seed = 1;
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
                case "-h" or "--help":
                    Console.WriteLine("usage: leveltool [--content DIR] [--check] [LEVEL ...]   levels: " + string.Join(", ", Levels.All.Select(l => l.name)));
                    Console.WriteLine("       leveltool --generate N [--seed S] --out DIR   writes N generated levels (levels 13 on, seeds S on) as DIR/NAME.json");
                    return 0;
                default:
                    if (args[i].StartsWith('-')) return Usage($"unknown option {args[i]}");
                    names.Add(args[i]);
                    break;
            }
        }
        if (generate is int count)
        {
            if (output == null) return Usage("--generate needs --out DIR, the folder the scene files go to");
            return Generate(count, seed, output);
        }
        foreach (var n in names)
            if (Levels.All.All(l => l.name != n))
                return Usage($"no level '{n}'" + Cubeburst.Engine.ContentNames.Suggest(n, Levels.All.Select(l => l.name)));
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
    static int Generate(int count, int seed, string output)
    {
        try
        {
            Directory.CreateDirectory(output);
            for (int k = 0; k < count; k++)
            {
                int level = Generator.FirstLevel + k, s = seed + k;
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
