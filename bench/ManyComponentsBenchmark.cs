using System.Diagnostics;
using System.Text;
using Cubeburst.Engine;

namespace Cubeburst.Bench;

/// <summary>Loads one object carrying N box colliders under a rigid body and steps a frame; time should grow with N, not N².</summary>
public sealed class ManyComponentsBenchmark : IBenchmark
{
    public string Name => "many-components";

    static readonly (string kind, string first, string last)[] Kinds =
    {
        ("static-colliders", "", ""),
        ("static-stacked", "", "!"),
        ("body-first-colliders", "{ \"type\": \"Rigidbody\" }", ""),
        ("body-last-colliders", "", ", { \"type\": \"Rigidbody\" }"),
    };

    public void Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "cubeburst-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "project.json"), """{ "layers": { "0": "Default" } }""");
            int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1000, 2000, 4000, 8000 };
            foreach (var (kind, first, last) in Kinds)
            foreach (int n in counts)
            {
                var sb = new StringBuilder("{ \"objects\": [ { \"name\": \"Heap\", \"components\": [ ").Append(first);
                bool stacked = last == "!";
                for (int i = 0; i < n; i++)
                {
                    sb.Append(i == 0 && first.Length == 0 ? "" : ", ").Append("{ \"type\": \"BoxCollider\"");
                    if (!stacked) sb.Append(", \"center\": [").Append(i % 20).Append(", ").Append(i / 20 % 20).Append(", ").Append(i / 400).Append(']');
                    sb.Append(" }");
                }
                sb.Append(stacked ? "" : last).Append(" ] } ] }");
                File.WriteAllText(Path.Combine(root, "scenes", "Heap.json"), sb.ToString());
                var source = new ContentSceneSource(root);
                var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(root), seed: 1);
                rt.MakeCurrent();
                source.Install(rt);
                var sw = Stopwatch.StartNew();
                var sc = source.Build(rt, "Heap");
                var tb = sw.Elapsed.TotalMilliseconds;
                rt.SetScene(sc);
                var ts = sw.Elapsed.TotalMilliseconds;
                rt.Step(1f / 60f);
                Console.WriteLine($"  build {tb:F0} set {ts - tb:F0} step {sw.Elapsed.TotalMilliseconds - ts:F0}");
                Console.WriteLine($"load-{n}-{kind}-ms: {sw.Elapsed.TotalMilliseconds:F0} ms");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
