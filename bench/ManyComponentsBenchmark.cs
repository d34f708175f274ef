using System.Diagnostics;
using System.Text;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cubeburst.Bench;

/// <summary>
/// Loads one object carrying N components of one kind and steps a frame; the time should grow with N, not N².
/// Kinds: box colliders spread over a grid or stacked on one spot, with and without a rigid body first, and mesh renderers;
/// each kind prints how its time grows with N on a log-log scale (many-components-KIND-exponent, 1 is linear).
/// The solver alone given the stacked boxes on one static body is printed too: the floor under the stacked kinds.
/// </summary>
public sealed class ManyComponentsBenchmark : IBenchmark
{
    public string Name => "many-components";

    static readonly (string kind, string? first, Func<int, string> component)[] Kinds =
    {
        ("spread", null, Spread),
        ("stacked", null, _ => """{ "type": "BoxCollider" }"""),
        ("body-spread", """{ "type": "Rigidbody" }""", Spread),
        ("body-stacked", """{ "type": "Rigidbody" }""", _ => """{ "type": "BoxCollider" }"""),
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
            int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1000, 2000, 4000, 8000 };
            foreach (var (kind, first, component) in Kinds)
            {
                // The largest count loaded first: the runtime compiles hot code again only once it has run a while,
                // and small counts timed before that run slow code, which flattens the growth. Then the fastest of
                // three loads a count, as the machine is shared.
                Load(root, first, component, counts.Max());
                var xs = new List<double>(); var ys = new List<double>();
                foreach (int n in counts)
                {
                    double ms = Fastest(() => Load(root, first, component, n));
                    Console.WriteLine($"load-{n}-{kind}-ms: {ms:F0} ms");
                    xs.Add(Math.Log(n)); ys.Add(Math.Log(ms));
                }
                // How the load grows with the count on a log-log scale: 1 is linear (aim 1.2 at most).
                if (xs.Count > 1) Console.WriteLine($"many-components-{kind}-exponent: {VoxelsBenchmark.Slope(xs, ys):F2}");
            }
            SolverAlone(counts.Max());
            var sx = new List<double>(); var sy = new List<double>();
            foreach (int n in counts)
            {
                double ms = Fastest(() => SolverAlone(n));
                Console.WriteLine($"load-{n}-stacked-solver-ms: {ms:F0} ms");
                sx.Add(Math.Log(n)); sy.Add(Math.Log(ms));
            }
            if (sx.Count > 1) Console.WriteLine($"many-components-stacked-solver-exponent: {VoxelsBenchmark.Slope(sx, sy):F2}");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static double Fastest(Func<double> run) => Math.Min(run(), Math.Min(run(), run()));

    /// <summary>
    /// N boxes on one spot given straight to one static solver body, then a step. The solver's tree looks each new
    /// shape up against every shape it overlaps, its own body's too, so this grows with N² whatever our layer does.
    /// </summary>
    static double SolverAlone(int n)
    {
        var w = new World();
        var body = w.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) body.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
        w.Step(1f / 60f, false);
        double ms = sw.Elapsed.TotalMilliseconds;
        w.Dispose();
        return ms;
    }

    static double Load(string root, string? first, Func<int, string> component, int n)
    {
        var sb = new StringBuilder("{ \"objects\": [ { \"name\": \"Heap\", \"components\": [ ");
        if (first != null) sb.Append(first).Append(", ");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ", ").Append(component(i));
        sb.Append(" ] } ] }");
        File.WriteAllText(Path.Combine(root, "scenes", "Heap.json"), sb.ToString());
        var source = new ContentSceneSource(root);
        var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(root), seed: 1);
        source.Install(rt);
        var sw = Stopwatch.StartNew();
        rt.LoadSceneNow("Heap");
        rt.Step(1f / 60f);
        double ms = sw.Elapsed.TotalMilliseconds;
        rt.Physics.Dispose();
        return ms;
    }
}
