using System.Diagnostics;
using System.Globalization;
using Cubeburst.Desktop.GeneratedLevels;
using Cubeburst.Levels;

namespace Cubeburst.Bench;

/// <summary>
/// generate [SEEDS]: generated levels over SEEDS seeds (1,000 unless told), levels 13 to 72 in turn. Generation time a
/// level; the proof's time a level over that level's play time at 60 frames a second (one proof at a time, on the
/// first 20 seeds); the share that pass the checks and the bot at their first seed (proved on all cores); every target
/// kind's count; and targets and walkers a stop by ten levels at a time.
/// </summary>
public sealed class GenerateBenchmark : IBenchmark
{
    public string Name => "generate";

    const int Levels = 60, Bucket = 10;

    public void Run(string[] args)
    {
        int seeds = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 1000;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        static int LevelOf(int seed) => Generator.FirstLevel + (seed - 1) % Levels;

        for (int seed = 1; seed <= 20; seed++) Generator.Text(LevelOf(seed), seed);
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var buckets = new (int stops, int targets, int walkers)[Levels / Bucket];
        int totalStops = 0;
        var clock = Stopwatch.StartNew();
        double genSeconds = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            int level = LevelOf(seed);
            clock.Restart();
            var text = Generator.Text(level, seed);
            genSeconds += clock.Elapsed.TotalSeconds;
            var (stops, found) = Generator.Census(text);
            totalStops += stops;
            int targets = 0;
            foreach (var (k, c) in found)
            {
                kinds[k] = kinds.GetValueOrDefault(k) + c;
                if (k != "walking") targets += c;
            }
            ref var b = ref buckets[(level - Generator.FirstLevel) / Bucket];
            b.stops += stops; b.targets += targets; b.walkers += found.GetValueOrDefault("walking");
        }
        Print("generate.time", genSeconds / seeds * 1000, "ms/level");
        Print("generate.stops", (double)totalStops / seeds, "stops/level");
        foreach (var (k, c) in kinds) Print("generate.kind." + k, c, "count");
        for (int i = 0; i < buckets.Length; i++)
        {
            int from = Generator.FirstLevel + i * Bucket;
            var b = buckets[i];
            Print($"generate.targetsPerStop.level{from}-{from + Bucket - 1}", (double)b.targets / Math.Max(1, b.stops), "targets/stop");
            Print($"generate.walkersPerStop.level{from}-{from + Bucket - 1}", (double)b.walkers / Math.Max(1, b.stops), "walkers/stop");
        }

        // One at a time, as the game's worker proves them beside the player.
        double proofSeconds = 0, playSeconds = 0;
        for (int seed = 1; seed <= Math.Min(20, seeds); seed++)
        {
            var r = LevelProof.Prove(content, LevelOf(seed), seed);
            proofSeconds += r.Seconds;
            playSeconds += r.Frames / 60.0;
        }
        Print("generate.proofTime", proofSeconds / Math.Min(20, seeds), "s/level");
        Print("generate.proofRatio", proofSeconds / playSeconds, "proof s/play s");

        int passed = 0;
        var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var failures = new List<string>();
        Parallel.For(1, seeds + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, seed =>
        {
            var r = LevelProof.Prove(content, LevelOf(seed), seed);
            lock (reasons)
            {
                if (r.Failure == null) { passed++; return; }
                failures.Add($"{Generator.SceneName(LevelOf(seed), seed)}: {r.Failure}");
            }
        });
        Print("generate.passAtFirstSeed", 100.0 * passed / seeds, "%");
        failures.Sort(StringComparer.Ordinal);
        foreach (var f in failures) Console.Error.WriteLine("failed: " + f);
    }

    static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value.ToString("0.####", CultureInfo.InvariantCulture)} {unit}");
}
