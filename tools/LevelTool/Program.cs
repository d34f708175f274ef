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
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--check": check = true; break;
                case "-h" or "--help":
                    Console.WriteLine("usage: leveltool [--content DIR] [--check] [LEVEL ...]   levels: " + string.Join(", ", Levels.All.Select(l => l.name)));
                    return 0;
                default:
                    if (args[i].StartsWith('-')) return Usage($"unknown option {args[i]}");
                    names.Add(args[i]);
                    break;
            }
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
