using System.Diagnostics;
using Cubeburst.Engine;

namespace Cubeburst.Bench;

/// <summary>A burst's worth of plays every frame against the shipped clips: the time and bytes a play costs.</summary>
sealed class AudioPlayBenchmark : IBenchmark
{
    public string Name => "audio-play";

    public void Run(string[] args)
    {
        var rt = new Runtime(seed: 1);
        rt.MakeCurrent();
        foreach (var c in SoundFolder.Load(Path.Combine(AppContext.BaseDirectory, "content"))) rt.Audio.AddClip(c);
        const int perFrame = 400, frames = 600;
        for (int f = 0; f < 60; f++) { rt.Step(1f / 60f); for (int i = 0; i < perFrame; i++) rt.Audio.Play("piece"); }

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            rt.Step(1f / 60f);
            for (int i = 0; i < perFrame; i++) rt.Audio.Play("piece");
            rt.Audio.Play("coin");
            rt.Audio.Play("tick");
        }
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / (frames * (perFrame + 2));
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"audio-play-ns: {ns:F1} ns");
        Console.WriteLine($"audio-frame-bytes: {bytes / (double)frames:F1} B");
        Console.WriteLine($"audio-dropped-per-frame: {rt.Audio.Dropped / (double)(frames + 60):F0} count");
    }
}
