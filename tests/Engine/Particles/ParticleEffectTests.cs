/*
 * Drives ParticleEffect through a stepped runtime and checks what it reports: particle counts,
 * positions, sizes, colours and play state. Tests that simulate build an effect, put it in a
 * one-object scene with Load (or load a scene directly), advance whole frames and then read the
 * effect. Expected counts are worked out from rate, lifetime and frame count at 60 frames a
 * second, so changing one of these means redoing the others. The validation test at the end runs
 * no frames and calls OnValidate itself.
 */
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Particles;

public class ParticleEffectTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Returns the same instance it was given, so a test can build the effect inline and still read
    /// it after loading. Anything in more becomes a further component on the emitter's own object.
    /// </summary>
    static (Runtime rt, ParticleEffect fx) Load(ParticleEffect fx, params object[] more)
    {
        var rt = NewRuntime();
        var parts = new List<object> { fx };
        parts.AddRange(more);
        rt.Load("S", Obj("Emitter", parts.ToArray()));
        return (rt, fx);
    }

    /// <summary>
    /// With the defaults one particle is born per frame and lives 60 frames, so about 60 are alive
    /// at once, well under the cap of 200. Counts therefore depend on rate and lifetime, not on the
    /// pool.
    /// </summary>
    static ParticleEffect Streaming(float rate = 60f, float lifetime = 1f) => new()
    {
        Loop = true, Duration = 1f, EmissionRate = rate, Lifetime = new(lifetime), StartSpeed = new(0f), MaxParticles = 200,
    };

    [Fact]
    public void BurstEmitsItsCountAndEveryParticleExpiresAfterItsLifetime()
    {
        var (rt, fx) = Load(new ParticleEffect
        {
            Duration = 0.1f, Bursts = new[] { new ParticleBurst(0f, 10), new ParticleBurst(0.05f, 40) },
            Lifetime = new(0.3f, 0.5f), StartSize = new(2f), MaxParticles = 30,
            SizeOverLife = new[] { new FloatKey(0f, 1f), new FloatKey(1f, 0f) },
            ColorOverLife = new[] { new ColorKey(0f, Color.White), new ColorKey(1f, new Color(1, 1, 1, 0)) },
        });
        rt.Step(Dt);
        Assert.Equal(10, fx.ParticleCount);
        // Four frames in all reach 0.067 s: past the second burst at 0.05 s, yet short of the 0.1
        // s duration, so the effect is still playing.
        rt.Frames(3);
        // The second burst is cut to what the pool has left.
        Assert.Equal(30, fx.ParticleCount);
        Assert.True(fx.IsPlaying);

        rt.Frames(12);
        // Size and colour follow the keys over each particle's own life.
        for (int i = 0; i < fx.ParticleCount; i++)
        {
            // At frame 16 the youngest are 0.2 s old and the longest life is 0.5 s, so no size may
            // exceed 2 * (1 - 0.4) = 1.2.
            Assert.InRange(fx.Sizes[i], 0f, 2f * (1f - 0.2f / 0.5f) + 1e-3f);
            // Size runs from 2 to 0 and alpha from 1 to 0 over the same life, so half the size
            // equals the alpha.
            Assert.Equal(fx.Sizes[i] / 2f, fx.Colors[i].A, 3);
        }

        // The last ones were born in frame 4 and live at most 0.5 s: 31 frames later all are gone.
        rt.Frames(4 + 31 - 16);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Theory]
    [InlineData(true, 60)]   // keeps emitting a particle a frame
    [InlineData(false, 30)]  // one cycle of a second, then it stops by itself
    public void EmissionRateOverTime(bool loop, int expected)
    {
        // A lifetime of 5 s outlasts the 2 s run, so nothing expires and the count is the total
        // emitted: 30 a second for two seconds or for one.
        var fx = Streaming(rate: 30f, lifetime: 5f);
        fx.Loop = loop;
        var (rt, _) = Load(fx);
        rt.Frames(120);
        Assert.InRange(fx.ParticleCount, expected - 1, expected);
        Assert.Equal(loop, fx.IsEmitting);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("clear")]
    public void StopLetsParticlesFinishWhileClearRemovesThemAtOnce(string how)
    {
        var (rt, fx) = Load(Streaming());
        rt.Frames(30);
        Assert.InRange(fx.ParticleCount, 29, 30);
        if (how == "stop")
        {
            fx.Stop();
            Assert.False(fx.IsPlaying);
            rt.Frames(30);
            Assert.InRange(fx.ParticleCount, 1, 30); // no new ones; the oldest have run out
            // 61 frames after Stop, even the youngest particle has outlived its 1 s.
            rt.Frames(31);
            Assert.Equal(0, fx.ParticleCount);
            Assert.False(fx.IsEmitting);
        }
        else
        {
            fx.Clear();
            Assert.Equal(0, fx.ParticleCount);
            Assert.True(fx.IsPlaying);
            rt.Frames(10);
            Assert.InRange(fx.ParticleCount, 9, 10); // still playing, so it goes on emitting
        }
    }

    /// <summary>
    /// Moves the emitter as late in the frame as a component can here, so particles placed from an
    /// earlier pose would be born 3 units off, far outside the 0.5 radius.
    /// </summary>
    sealed class MoveInLateTick : Component
    {
        public Vector3 to;
        protected internal override void OnLateUpdate() => Transform.Position = to;
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void WorldParticlesStayWhereBornWhileLocalOnesFollowTheEmitter(ParticleSimulationSpace space)
    {
        var fx = new ParticleEffect
        {
            Duration = 0.1f, Bursts = new[] { new ParticleBurst(0f, 5) }, Lifetime = new(5f), StartSpeed = new(0f),
            Shape = ParticleShape.Sphere, ShapeRadius = 0.5f, SimulationSpace = space,
        };
        var mover = new MoveInLateTick { to = new Vector3(3, 0, 0) };
        var (rt, _) = Load(fx, mover);
        rt.Step(Dt);
        // Born at the pose the emitter has after the late ticks.
        foreach (var p in fx.Positions) Assert.True(Vector3.Distance(p, mover.to) <= 0.5f + 1e-4f, $"born at {p}");
        // A copy of the birth positions. Comparing by index later works because the 5 s lifetime
        // keeps the five particles alive throughout.
        var born = fx.Positions.ToArray();

        mover.to = new Vector3(13, 0, 0);
        rt.Frames(2);
        var shift = space == ParticleSimulationSpace.World ? Vector3.Zero : new Vector3(10, 0, 0);
        for (int i = 0; i < born.Length; i++)
            Assert.True(Vector3.Distance(born[i] + shift, fx.Positions[i]) < 1e-4f, $"{space}: {born[i]} went to {fx.Positions[i]}");
    }

    [Fact]
    public void SteadyFramesDoNotAllocate()
    {
        var rt = NewRuntime();
        var world = Streaming(); world.Gravity = 1f; world.Shape = ParticleShape.Cone;
        var local = Streaming(); local.SimulationSpace = ParticleSimulationSpace.Local; local.Shape = ParticleShape.Sphere;
        local.Bursts = new[] { new ParticleBurst(0.5f, 5) };
        local.StartColors = new[] { Color.White, Color.Black };
        local.SizeOverLife = new[] { new FloatKey(0, 1), new FloatKey(1, 0) };
        rt.Load("S", Obj("A", world), Obj("B", local));
        rt.Frames(90); // pools full and expiring
        Assert.Equal(0, Allocations.Least(() => rt.Frames(30)));
        // Guards against a hollow pass: effects that emitted nothing would not allocate either.
        Assert.True(world.ParticleCount > 0 && local.ParticleCount > 0);
    }

    /// <summary>
    /// Read from the content folder, so a newly added preset file is tested without editing this
    /// class.
    /// </summary>
    public static TheoryData<string> PresetNames => new(ShippedParticles.Names);

    [Theory]
    [MemberData(nameof(PresetNames))]
    public void EveryShippedPresetIsValidAndEmits(string name)
    {
        var settings = ShippedParticles.Get(name);
        Assert.Null(settings.Check());
        var (rt, fx) = Load(new ParticleEffect { Preset = settings });
        Assert.Equal(settings.MaxParticles, fx.MaxParticles);
        // A preset must show a particle within 3 frames, 0.05 s; one with a longer initial delay
        // fails here.
        rt.Frames(3);
        Assert.True(fx.ParticleCount > 0, $"{name} shows nothing");
    }

    [Fact]
    public void ClonesKeepTheirSampleSettingsRatherThanThePresetAgain()
    {
        var (rt, fx) = Load(new ParticleEffect { Preset = ShippedParticles.Get("Confetti"), PlayOnAwake = false });
        // Set after loading, when the preset has already been applied; a clone that applied it
        // again would lose the 7.
        fx.MaxParticles = 7;
        var copy = rt.Instantiate(fx.SceneObject).GetComponent<ParticleEffect>()!;
        Assert.Equal(7, copy.MaxParticles);
        copy.Play();
        rt.Step(Dt);
        // Filling the pool in a single step relies on Confetti emitting at least 7 particles at
        // its start.
        Assert.Equal(7, copy.ParticleCount);
        Assert.Equal(0, fx.ParticleCount);
    }

    /// <summary>
    /// Pairs a change that breaks one rule with the field the error must name. A fault inside a
    /// preset is reported under the component's field, just like one set directly.
    /// </summary>
    public static TheoryData<Action<ParticleEffect>, string> BadSettings => new()
    {
        { fx => fx.Preset = new ParticleSettings { MaxParticles = 0 }, "ParticleEffect.maxParticles" },
        { fx => fx.Lifetime = new(0f, 1f), "ParticleEffect.lifetime" },
        { fx => fx.MaxParticles = 0, "ParticleEffect.maxParticles" },
        { fx => { fx.Loop = true; fx.Duration = 0f; }, "ParticleEffect.duration" },
        { fx => fx.SizeOverLife = new[] { new FloatKey(0.5f, 1), new FloatKey(0.2f, 0) }, "ParticleEffect.sizeOverLife" },
        { fx => fx.Bursts = new[] { new ParticleBurst(3f, 1) }, "ParticleEffect.bursts" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsAreContentErrorsNamingTheField(Action<ParticleEffect> spoil, string field)
    {
        var fx = new ParticleEffect();
        Obj("Fx", fx);
        var where = new ValidationContext("scenes/Level1.json", "/Fx", "ParticleEffect");
        // The untouched defaults must pass first, which proves that the later exception comes from
        // the spoiled setting.
        fx.OnValidate(where);
        spoil(fx);
        Assert.Equal(field, Assert.Throws<ContentException>(() => fx.OnValidate(where)).Field);
    }
}
