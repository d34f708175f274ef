/*
 * Writes a throwaway content folder with a single scene, Heap, whose one object carries the
 * components under test, then times loading it. For each kind and count the scene file is
 * overwritten and read through a new ContentSceneSource into a new Runtime, so no runtime is
 * reused between figures. Growth is judged by comparing the printed lines of one kind; the code
 * itself checks no limit.
 */
using System.Diagnostics;
using System.Text;
using Cubeburst.Engine;

namespace Cubeburst.Bench;

/// <summary>
/// Loads one object carrying N components of one kind and steps a frame; the time should grow with N, not N².
/// Kinds: box colliders spread over a grid or stacked on one spot, with and without a rigid body first, and mesh renderers.
/// </summary>
public sealed class ManyComponentsBenchmark : IBenchmark
{
    public string Name => "many-components";

    /// <summary>
    /// first is put once ahead of the N components, so the body kinds carry N + 1; component
    /// receives the index from 0 to N - 1.
    /// </summary>
    static readonly (string kind, string? first, Func<int, string> component)[] Kinds =
    {
        ("spread-colliders", null, Spread),
        ("stacked-colliders", null, _ => """{ "type": "BoxCollider" }"""),
        ("body-spread-colliders", """{ "type": "Rigidbody" }""", Spread),
        ("body-stacked-colliders", """{ "type": "Rigidbody" }""", _ => """{ "type": "BoxCollider" }"""),
        ("mesh-renderers", null, _ => """{ "type": "MeshRenderer", "mesh": "cube" }"""),
    };

    /// <summary>
    /// Fills rows of 20 along x, then y, then a new z layer every 400, so no two indices share a
    /// centre: 845 gives [5, 2, 2].
    /// </summary>
    static string Spread(int i) => $$"""{ "type": "BoxCollider", "center": [{{i % 20}}, {{i / 20 % 20}}, {{i / 400}}] }""";

    public void Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "cubeburst-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "project.json"), """{ "layers": { "0": "Default" } }""");
            // Arguments, when given, replace the default counts and must all be integers.
            int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1000, 2000, 4000, 8000 };
            foreach (var (kind, first, component) in Kinds)
                foreach (int n in counts)
                {
                    var sb = new StringBuilder("{ \"objects\": [ { \"name\": \"Heap\", \"components\": [ ");
                    if (first != null) sb.Append(first).Append(", ");
                    for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ", ").Append(component(i));
                    sb.Append(" ] } ] }");
                    File.WriteAllText(Path.Combine(root, "scenes", "Heap.json"), sb.ToString());
                    var source = new ContentSceneSource(root);
                    var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(root), seed: 1);
                    rt.MakeCurrent();
                    source.Install(rt);
                    // Started once the file is written and the source installed, so the figure
                    // covers only the load and the first step.
                    var sw = Stopwatch.StartNew();
                    rt.LoadSceneNow("Heap");
                    rt.Step(1f / 60f);
                    Console.WriteLine($"load-{n}-{kind}-ms: {sw.Elapsed.TotalMilliseconds:F0} ms");
                }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
