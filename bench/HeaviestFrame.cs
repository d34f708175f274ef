using System.Diagnostics;
using Raylib_cs;
using Cubeburst.Desktop;
using Cubeburst.Desktop.Autoplay;
using Cubeburst.Desktop.Rendering;

namespace Cubeburst.Bench;

/// <summary>
/// The heaviest frame of the game: every listed level played by the game's pointer bot as `--autoplay --levels all`
/// plays them (from "Entry" with a fresh store, the fixed 1/60 s clock, one solver thread), every frame drawn by the
/// scene renderer into the window with the rasterizer switched off, so that it culls, merges, sorts and sends its
/// triangles as in a window while nothing is shaded. The frame that sends the most triangles (view and shadow map
/// together) is the worst, and its level the heaviest; each level's worst frame so far is drawn once more in full,
/// counting the samples it shades against those of the view (the overdraw; 1 is every pixel shaded once). Counts, not
/// times: the same on any machine, and they repeat exactly. Each level's worst frame is printed as a comment line.
/// </summary>
static class HeaviestFrame
{
    const float Dt = 1f / 60f;
    const int FramesPerLevel = 60 * 300;

    sealed class Worst
    {
        public string Scene = "";
        public long Frame, Triangles, View, Shadow;
        public int Instances, DrawCalls, Pieces, Blocks;
        public double Overdraw = double.NaN;
    }

    public static void Measure(int width, int height)
    {
        if (!SceneRenderer.CanCountShading)
        {
            Console.WriteLine("# render-heaviest: skipped: this GL library has no queries to count shaded samples with");
            return;
        }
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Directory.CreateTempSubdirectory("bench-heaviest-").FullName;
        var wall = Stopwatch.StartNew();
        try
        {
            using var renderer = new SceneRenderer(content, _ => { });
            var session = GameSession.Open(content, data, seed: 0, scene: null, logSink: _ => { });
            var rt = session.Runtime;
            rt.Physics.UseMultiThreading = false;
            rt.Audio.Recording = false;
            rt.Screen.Width = width; rt.Screen.Height = height;
            var bot = new PointerBot(rt, seed: 0);
            var levels = new List<Worst>();
            Worst? level = null;
            int listed = -1;
            long sinceLevel = 0;
            string? incomplete = null;
            for (long f = 0; ; f++)
            {
                if (listed < 0 && session.Game?.globalSettings is { } gs) listed = gs.tutorialLevels.Length + gs.loopLevels.Length;
                bot.Feed(f);
                string name = rt.ActiveSceneName;
                if (name != GameSession.EntryScene && name != level?.Scene)
                {
                    if (levels.Count == listed) break;
                    level = new Worst { Scene = name };
                    levels.Add(level);
                    sinceLevel = 0;
                }
                rt.Step(Dt);
                Raylib.BeginDrawing();
                renderer.ShadeNothing = true;
                renderer.Render(rt, width, height);
                renderer.ShadeNothing = false;
                Raylib.EndDrawing();
                long triangles = renderer.TrianglesDrawn + renderer.ShadowTrianglesDrawn;
                if (level != null && triangles > level.Triangles)
                {
                    level.Frame = sinceLevel; level.Triangles = triangles;
                    level.View = renderer.TrianglesDrawn; level.Shadow = renderer.ShadowTrianglesDrawn;
                    level.Instances = renderer.InstancesDrawn; level.DrawCalls = renderer.DrawCalls;
                    level.Pieces = renderer.PiecesMerged; level.Blocks = renderer.PieceBlocks;
                    // The same frame again, shaded this time.
                    renderer.CountShading = true;
                    Raylib.BeginDrawing();
                    renderer.Render(rt, width, height);
                    Raylib.EndDrawing();
                    renderer.CountShading = false;
                    level.Overdraw = renderer.Overdraw;
                }
                if (++sinceLevel > FramesPerLevel) { incomplete = name; break; }
            }
            rt.Physics.Dispose();
            if (incomplete != null) Console.WriteLine($"# render-heaviest: {incomplete} was not completed in {FramesPerLevel} frames");
            foreach (var l in levels) Console.WriteLine($"# render-heaviest-{l.Scene}: {l.Triangles} triangles (frame {l.Frame}), overdraw {l.Overdraw:F3}");
            var worst = levels.MaxBy(l => l.Triangles) ?? new Worst();
            Console.WriteLine($"# render-heaviest: {worst.Scene} frame {worst.Frame} at {width}x{height}: {worst.View} triangles in the view and {worst.Shadow} in the shadow map," +
                $" {worst.Instances} instances, {worst.DrawCalls} draw calls, {worst.Pieces} voxel pieces in {worst.Blocks} blocks; {levels.Count} levels in {wall.Elapsed.TotalSeconds:F0} s");
            Console.WriteLine($"render-heaviest-triangles: {worst.Triangles} triangles");
            Console.WriteLine($"render-heaviest-overdraw: {worst.Overdraw:F3} x");
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
