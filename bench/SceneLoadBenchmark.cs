/*
 * Measures how long a JSON scene takes to load and a group of objects takes to clone, then how
 * voxel models cost time and memory, and prints each figure to the console. Run writes a throwaway
 * project into a temp folder, builds its large scene through ContentSceneSource, checks the object
 * count, then hands the same folder to the model measurements before deleting it. The three
 * component classes exist to be named in the generated JSON, so their field names and the keys
 * written by Item and Generate must change together. Timing goes through MedianPair and Median,
 * which both warm up first if asked and report the middle run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;

namespace Cubeburst.Bench;

/// <summary>Drifts towards a target; stands in for a typical behaviour with a few configured fields.</summary>
public sealed class BenchMover : Component
{
    public float speed;
    public Vector3 axis;
    public Transform? target;
    public bool loop;
}

/// <summary>
/// Each field takes a different conversion from JSON: tint arrives as a "#RRGGBB" string, neighbour
/// as an absolute scene path, and path as an array of two vectors.
/// </summary>
public sealed class BenchMarker : Component
{
    public int id;
    public string label = "";
    public Color tint;
    public SceneObject? neighbour;
    public Vector3[] path = Array.Empty<Vector3>();
}

public sealed class BenchGroup : Component
{
    /// <summary>
    /// Filled from strings such as "Item7:BenchMover", which name a child object and the component
    /// wanted on it.
    /// </summary>
    public BenchMover[] movers = Array.Empty<BenchMover>();
    public float radius;
}

/// <summary>Loads a generated 10,000-object scene and clones a 500-object group; compares with bare JSON parsing.</summary>
public sealed class SceneLoadBenchmark : IBenchmark
{
    public string Name => "scene-load";

    /// <summary>
    /// A zone is itself, 9 clusters with 54 items each and 4 loose items: 1 + 9 × 55 + 4 = 500.
    /// Twenty zones and the Level root make 10,001 objects.
    /// </summary>
    const int Zones = 20, Clusters = 9, ItemsPerCluster = 54, LooseItems = 4; // 500 objects a zone

    public void Run(string[] args)
    {
        // A fresh GUID in the name keeps simultaneous runs out of each other's files and lets the
        // finally block delete the whole folder.
        var root = Path.Combine(Path.GetTempPath(), "cubeburst-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            // The generated JSON uses the "Voxel" layer and the "Box" tag, so both have to be
            // declared here, before the settings are loaded.
            File.WriteAllText(Path.Combine(root, "project.json"),
                """{ "layers": { "0": "Default", "8": "Voxel", "12": "Bullet" }, "tags": ["Enemy", "Box"] }""");
            var scenePath = Path.Combine(root, "scenes", "Big.json");
            int objects = Generate(scenePath);
            // The scene names its components by bare class name, and this assembly is the one that
            // defines them.
            var source = new ContentSceneSource(root, typeof(SceneLoadBenchmark).Assembly);
            var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(root), seed: 1);
            source.Install(rt);

            Scene? scene = null;
            // Interleaved, so both figures see the same machine load. Warmed up for a while, not a few runs: the
            // runtime recompiles both in the background, and on a busy machine a few runs measured the compiler.
            var (load, parse) = MedianPair(WarmUpFor, 15,
                () => scene = source.Build(rt, "Big"),
                () => { using var doc = JsonDocument.Parse(File.ReadAllBytes(scenePath)); });
            // The lambda leaves the last built scene in this variable. Comparing its size with the
            // count Generate kept while writing stops the run before any figure is printed for a
            // scene that lost or gained objects.
            int built = Count(scene!);
            if (built != objects) throw new InvalidOperationException($"built {built} objects, expected {objects}");

            rt.SetScene(scene!);
            var sample = scene!.Find("/Level/Zone0")!;
            // Counted from the built scene rather than taken from the constants, because it
            // becomes part of the printed name, for example "clone-500-ms".
            int cloneSize = CountTree(sample);
            double clone = Median(5, 21, () => rt.Instantiate(sample));
            Console.WriteLine($"scene-objects: {objects} objects");
            Console.WriteLine($"scene-file-kb: {new FileInfo(scenePath).Length / 1024} kB");
            Console.WriteLine($"scene-load-ms: {load:F2} ms");
            Console.WriteLine($"scene-parse-ms: {parse:F2} ms");
            Console.WriteLine($"scene-load-ratio: {load / parse:F2} x");
            Console.WriteLine($"clone-{cloneSize}-ms: {clone:F3} ms");
            // The model measurements that take root write into it, so they have to stay inside the
            // try block, ahead of the delete.
            ModelPieces(root);
            EnemyPieceBytes();
            BigModel(root);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A stop of five enemies and three props whose pieces come from the committed models.</summary>
    static void ModelPieces(string root)
    {
        var models = Path.Combine(root, "models");
        Directory.CreateDirectory(models);
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        var repoModels = Path.Combine(RepoRoot(), "content", "models");
        foreach (var f in Directory.EnumerateFiles(repoModels)) File.Copy(f, Path.Combine(models, Path.GetFileName(f)));
        // Shared by the foe and all the props. It gives each piece one BoxCollider, which is what
        // the piece count below relies on.
        const string piece = """{ "layer": "Voxel", "components": [ { "type": "BenchMover", "speed": 1 }, { "type": "BoxCollider", "isTrigger": true } ] }""";
        // Builds a JSON object that maps every listed region name to ".", as in { "hips": ".",
        // "chestBottom": "." }.
        var parts = "{ " + string.Join(", ", new[] { "hips", "chestBottom", "chestTop", "head", "handL1", "handL2", "handR1", "handR2", "legL1", "legL2", "legR1", "legR2" }.Select(p => $"\"{p}\": \".\"")) + " }";
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // stand as they are.
        File.WriteAllText(Path.Combine(root, "prefabs", "Foe.json"), $$"""
            { "name": "Foe", "children": [
              { "name": "Model", "scale": [0.11, 0.11, 0.11], "components": [ { "type": "MeshRenderer", "mesh": "Enemy.vox", "sharedMaterial": "Enemy.vox" } ] },
              { "name": "Voxels", "voxels": { "model": "Enemy", "size": 0.11, "piece": {{piece}}, "regions": {{parts}} } } ] }
            """);
        string Prop(string model, float size, float x) =>
            $$"""{ "name": "{{model}}", "position": [{{x}}, 0, 4], "children": [ { "name": "Voxels", "voxels": { "model": "{{model}}", "size": {{size}}, "piece": {{piece}} } } ] }""";
        var foes = string.Join(", ", Enumerable.Range(0, 5).Select(i => $$"""{ "prefab": "Foe", "name": "Foe{{i}}", "position": [{{i * 1.5f}}, 0, 0] }"""));
        File.WriteAllText(Path.Combine(root, "scenes", "Stop.json"),
            $$"""{ "objects": [ {{foes}}, {{Prop("Chest", 0.12f, 0)}}, {{Prop("Box", 0.15f, 2)}}, {{Prop("Tree", 0.2f, 4)}} ] }""");

        var source = new ContentSceneSource(root, typeof(SceneLoadBenchmark).Assembly);
        Scene? scene = null;
        // A fresh runtime each time, so the models are read and meshed in every run, as at a level start.
        double load = Median(3, 15, () =>
        {
            var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(root), seed: 1);
            source.Install(rt);
            scene = source.Build(rt, "Stop");
            rt.SetScene(scene);
        });
        // Counts colliders in the scene left by the last run, inactive ones included, so pieces
        // that start switched off are not missed.
        int pieces = 0;
        foreach (var r in scene!.Roots) pieces += r.GetComponentsInChildren<BoxCollider>(includeInactive: true).Count;
        Console.WriteLine($"stop-pieces: {pieces} count");
        Console.WriteLine($"stop-load-ms: {load:F2} ms");
    }

    /// <summary>
    /// A 256 by 256 editor scene of about 400,000 voxels (rolling ground, coloured by height), loaded as scenery:
    /// reading the file, meshing its solid blocks and the memory they hold. As pieces it is past the budget.
    /// </summary>
    static void BigModel(string root)
    {
        // The largest side whose coordinates, 0 to 255, still fit the byte casts below.
        const int side = 256;
        var cells = new List<VoxVoxel>();
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // The waves add at most 6.5 to 5.5, so h never passes 12 and fits the model height
                // of 16. The cast truncates towards zero, so a sum such as -0.4 still gives a
                // column one voxel high. The top colour index is 1 + 12 × 20 + 2 = 243, inside a
                // byte.
                int h = (int)(5.5f + 3 * MathF.Sin(x / 9f) + 3 * MathF.Cos(y / 7f) + 0.5f * MathF.Sin((x + y) / 3f));
                for (int z = 0; z <= h; z++) cells.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + z * 20 + (x + y) % 3)));
            }
        var path = Path.Combine(root, "Ground.vox");
        File.WriteAllBytes(path, new VoxModel(side, side, 16, cells.ToArray(), VoxDefaultPalette.Colours()).Write());
        double read = Median(1, 5, () => VoxModel.Load(path, "Ground.vox"));
        VoxModelAsset? asset = null;
        // Read after the model is written and timed. The cells list is still needed for its count
        // at the end, so it weighs on both readings and cancels out.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        // No warm-up, so the first of the three runs counts too. Each run replaces asset, which
        // leaves only the last one referenced when memory is read again.
        double mesh = Median(0, 3, () => { asset = VoxModelAsset.Open(path, "Ground.vox"); asset.SolidBlocks(); });
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;
        var blocks = asset!.SolidBlocks();
        GC.KeepAlive(asset);
        Console.WriteLine($"big-model-voxels: {cells.Count} count");
        Console.WriteLine($"big-model-read-ms: {read:F1} ms");
        Console.WriteLine($"big-model-scenery-ms: {mesh:F1} ms");
        Console.WriteLine($"big-model-scenery-blocks: {blocks.Count} count");
        Console.WriteLine($"big-model-scenery-vertices: {blocks.Sum(b => b.VertexCount)} count");
        Console.WriteLine($"big-model-scenery-mb: {held / (1024.0 * 1024.0):F1} MB");
    }

    /// <summary>
    /// What one of the game's pieces costs held in a live scene: ten shipped enemies (each piece a Voxel3 and a
    /// trigger box) loaded from the shipped content, the memory they hold over their pieces, model and meshes included.
    /// </summary>
    static void EnemyPieceBytes()
    {
        using var crowd = new EnemyCrowd();
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(shipped), seed: 1);
        // Taken once the runtime and its settings exist, so the difference covers the scene and
        // what building it loads, not the engine's own start-up.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var scene = new Scene(rt, "Pieces");
        int pieces = crowd.Build(scene, 10);
        rt.SetScene(scene);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        // Nothing reads rt after SetScene, so without this the collector could reclaim it during
        // the second reading and the figure would come out too low.
        GC.KeepAlive(rt);
        Console.WriteLine($"enemy-pieces: {pieces} count");
        // Whole-number division: the bytes are rounded down, and a crowd without pieces would
        // throw here.
        Console.WriteLine($"enemy-bytes-per-piece: {(after - before) / pieces} B");
    }

    /// <summary>
    /// Walks up from the program's folder until a parent holds Cubeburst.slnx, so it works from any
    /// build output depth inside the repository and throws elsewhere.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cubeburst.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the benchmark inside the repository");
    }

    static readonly TimeSpan WarmUpFor = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The clock is checked only between pairs, so a and b always warm up equally often and the
    /// last pair may overrun warmUp. Each list is sorted by itself, so the two medians can come
    /// from different rounds.
    /// </summary>
    static (double, double) MedianPair(TimeSpan warmUp, int runs, Action a, Action b)
    {
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed < warmUp) { a(); b(); }
        var ta = new double[runs];
        var tb = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            ta[i] = Time(a);
            tb[i] = Time(b);
        }
        Array.Sort(ta);
        Array.Sort(tb);
        return (ta[runs / 2], tb[runs / 2]);
    }

    static double Time(Action action)
    {
        // The second collection frees what the finalizers released, so garbage from the other
        // action is not charged to this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        action();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Needs at least one run. With 21 runs the result is the sorted entry at index 10; an even
    /// count would give the upper of the two middle values.
    /// </summary>
    static double Median(int warmUp, int runs, Action action)
    {
        for (int i = 0; i < warmUp; i++) action();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    static int Count(Scene s) { int n = 0; foreach (var r in s.Roots) n += CountTree(r); return n; }

    /// <summary>
    /// Counts the object itself plus all its descendants, so a leaf gives 1.
    /// </summary>
    static int CountTree(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Transform.Children) n += CountTree(c.SceneObject);
        return n;
    }

    /// <summary>Writes the scene as a designer's tool would (indented) and returns its object count.</summary>
    static int Generate(string path)
    {
        // The fixed seed repeats the same scene on each run. Every value comes from this one
        // sequence, so adding or reordering a draw changes everything after it.
        var rng = new Random(7);
        var ci = CultureInfo.InvariantCulture;
        // The invariant culture keeps the decimal point; a comma would split one JSON number into
        // two.
        string F(double v) => Math.Round(v, 3).ToString(ci);
        string V() => $"[{F(rng.NextDouble() * 20 - 10)}, {F(rng.NextDouble() * 4)}, {F(rng.NextDouble() * 20 - 10)}]";
        var sb = new StringBuilder();
        // Starts at 1 for the Level root, which is written outside the loops.
        int count = 1;
        sb.Append("{\n  \"objects\": [\n    { \"name\": \"Level\", \"children\": [\n");
        for (int z = 0; z < Zones; z++)
        {
            count++;
            sb.Append($"      {{ \"name\": \"Zone{z}\", \"position\": [{z * 30}, 0, 0], \"children\": [\n");
            for (int c = 0; c < Clusters; c++)
            {
                count++;
                // Names Item0, Item7 and Item14, so a cluster needs at least 15 items for these
                // references to resolve.
                var movers = string.Join(", ", Enumerable.Range(0, 3).Select(i => $"\"Item{i * 7}:BenchMover\""));
                sb.Append($"        {{ \"name\": \"Cluster{c}\", \"position\": {V()}, \"components\": [ {{ \"type\": \"BenchGroup\", \"radius\": {F(rng.NextDouble() * 5)}, \"movers\": [{movers}] }} ], \"children\": [\n");
                for (int i = 0; i < ItemsPerCluster; i++)
                {
                    count++;
                    Item(sb, i, z, c, i == ItemsPerCluster - 1, rng, V, F);
                }
                // The comma is unconditional because loose items always follow the last cluster;
                // with LooseItems at 0 the JSON would be malformed.
                sb.Append("        ] },\n");
            }
            for (int i = 0; i < LooseItems; i++)
            {
                count++;
                // Numbering from 100 avoids the names used in clusters and, being at least
                // ItemsPerCluster, makes Item choose its other target path.
                Item(sb, 100 + i, z, 0, i == LooseItems - 1, rng, V, F);
            }
            sb.Append(z == Zones - 1 ? "      ] }\n" : "      ] },\n");
        }
        sb.Append("    ] }\n  ]\n}\n");
        File.WriteAllText(path, sb.ToString());
        return count;
    }

    /// <summary>
    /// Appends one object with a mover and a marker. The caller sets last on the final child of a
    /// list, which drops the trailing comma.
    /// </summary>
    static void Item(StringBuilder sb, int i, int z, int c, bool last, Random rng, Func<string> V, Func<double, string> F)
    {
        var layer = i % 3 == 0 ? ", \"layer\": \"Voxel\"" : "";
        var tag = i % 5 == 0 ? ", \"tag\": \"Box\"" : "";
        var rot = i % 2 == 0 ? $", \"rotation\": [0, {rng.Next(360)}, 0]" : "";
        // References: a sibling (relative, often forward), the holder itself and an absolute group.
        var sibling = i < ItemsPerCluster ? $"../Item{(i + 1) % ItemsPerCluster}" : "../Cluster0";
        sb.Append($"          {{ \"name\": \"Item{i}\", \"position\": {V()}{rot}{layer}{tag},\n");
        sb.Append($"            \"components\": [\n");
        sb.Append($"              {{ \"type\": \"BenchMover\", \"speed\": {F(rng.NextDouble() * 3)}, \"axis\": [0, 1, 0], \"target\": \"{sibling}\", \"loop\": {(i % 2 == 0 ? "true" : "false")} }},\n");
        // The neighbour lies in the next zone, with Zone19 wrapping to Zone0, so most of these
        // references point at objects that come later in the file. X6 pads the colour to six hex
        // digits.
        sb.Append($"              {{ \"type\": \"BenchMarker\", \"id\": {z * 1000 + c * 100 + i}, \"label\": \"item {i}\", \"tint\": \"#{rng.Next(0x1000000):X6}\", \"neighbour\": \"/Level/Zone{(z + 1) % Zones}/Cluster{c}\", \"path\": [{V()}, {V()}] }}\n");
        sb.Append(last ? "            ] }\n" : "            ] },\n");
    }
}
