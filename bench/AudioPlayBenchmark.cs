using System.Diagnostics;
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Core;

namespace Cubeburst.Bench;

/// <summary>A burst's worth of plays every frame against the shipped clips, under the music: the time and bytes a play costs.</summary>
sealed class AudioPlayBenchmark : IBenchmark
{
    public string Name => "audio-play";

    public void Run(string[] args)
    {
        var rt = new Runtime(seed: 1);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var c in SoundFolder.Load(content)) rt.Audio.AddClip(c);
        rt.Audio.SetMusic(SoundFolder.LoadMusic(content));
        rt.Audio.PlayMusic();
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
            // The music eases down and back up as it does for a panel and a new level.
            if (f % 200 == 100) rt.Audio.PlayMusic(volume: 0.4f);
            if (f % 200 == 0) rt.Audio.PlayMusic();
        }
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / (frames * (perFrame + 2));
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"audio-play-ns: {ns:F1} ns");
        Console.WriteLine($"audio-frame-bytes: {bytes / (double)frames:F1} B");
        Console.WriteLine($"audio-dropped-per-frame: {rt.Audio.Dropped / (double)(frames + 60):F0} count");
    }
}
