/*
 * Measures the time and allocated bytes of a whole runtime step while 50 particle emitters run.
 * The scene is filled, made live and stepped until its population settles; only then do the
 * stopwatch and byte counter cover 600 further frames.
 */
using System.Diagnostics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;

namespace Cubeburst.Bench;

/// <summary>Frames of 50 looping emitters of 200 particles each.</summary>
sealed class ParticlesStepBenchmark : IBenchmark
{
    public string Name => "particles-step";

    public void Run(string[] args)
    {
        var rt = new Runtime(seed: 7);
        var scene = new Scene(rt, "Bench");
        var effects = new List<ParticleEffect>();
        // Even emitters simulate in world space and odd ones in local space, 25 of each, so the
        // figures blend both modes.
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("Fx" + i);
            var fx = new ParticleEffect
            {
                Loop = true, Duration = 1f, EmissionRate = 200f, Lifetime = new(0.8f, 1f), StartSpeed = new(1f, 3f),
                Gravity = 1f, Shape = ParticleShape.Cone, MaxParticles = 200,
                SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local,
                SizeOverLife = new[] { new FloatKey(0, 1), new FloatKey(1, 0) },
                ColorOverLife = new[] { new ColorKey(0, Color.White), new ColorKey(1, Color.Clear) },
            };
            o.AddComponent(fx);
            effects.Add(fx);
            scene.AddRootUnlive(o);
        }
        rt.SetScene(scene);
        // Two simulated seconds, twice the longest lifetime of 1 s, so the measured frames start
        // with old particles already expiring as new ones appear.
        for (int i = 0; i < 120; i++) rt.Step(1f / 60f);

        const int frames = 600;
        var sw = new Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) rt.Step(1f / 60f);
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Counted after both readings are taken; it is the population after the last frame, not an
        // average.
        int alive = 0;
        foreach (var fx in effects) alive += fx.ParticleCount;

        Console.WriteLine($"particles-alive: {alive} count");
        Console.WriteLine($"particles-frame-us: {us:F1} us");
        Console.WriteLine($"particles-frame-bytes: {bytes / (double)frames:F1} B");
    }
}
