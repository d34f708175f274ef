using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Engine.Particles;

/// <summary>
/// A particle emitter simulated headless after the late ticks, so particles are born at the emitter's final
/// pose of the frame. The pool of <see cref="MaxParticles"/> is allocated once. The renderer reads the live
/// particles through <see cref="Positions"/> (always world space), <see cref="Sizes"/> and <see cref="Colors"/>.
/// Content can name a <see cref="Preset"/>, which replaces the simulation settings when the effect is created.
/// </summary>
public sealed class ParticleEffect : Component, IParticleRenderSource
{
    ParticleSettings settings = new();
    bool initialised, presetApplied;

    // Live particles are packed at the front of the pool.
    Vector3[] position = Array.Empty<Vector3>();   // in the simulation space
    Vector3[] velocity = Array.Empty<Vector3>();
    Vector3[] worldPosition = Array.Empty<Vector3>();
    float[] age = Array.Empty<float>(), lifetime = Array.Empty<float>(), startSize = Array.Empty<float>(), size = Array.Empty<float>();
    Color[] startColor = Array.Empty<Color>(), color = Array.Empty<Color>();
    int count;

    bool playing, emitting;
    float cycleTime, rateCarry;

    public float Duration { get => settings.Duration; set => settings.Duration = value; }
    public bool Loop { get => settings.Loop; set => settings.Loop = value; }
    public ParticleBurst[] Bursts { get => settings.Bursts; set => settings.Bursts = value; }
    public float EmissionRate { get => settings.EmissionRate; set => settings.EmissionRate = value; }
    public MinMax Lifetime { get => settings.Lifetime; set => settings.Lifetime = value; }
    public MinMax StartSpeed { get => settings.StartSpeed; set => settings.StartSpeed = value; }
    public MinMax StartSize { get => settings.StartSize; set => settings.StartSize = value; }
    public Color[] StartColors { get => settings.StartColors; set => settings.StartColors = value; }
    public FloatKey[] SizeOverLife { get => settings.SizeOverLife; set => settings.SizeOverLife = value; }
    public ColorKey[] ColorOverLife { get => settings.ColorOverLife; set => settings.ColorOverLife = value; }
    public float Gravity { get => settings.Gravity; set => settings.Gravity = value; }
    public ParticleShape Shape { get => settings.Shape; set => settings.Shape = value; }
    public float ShapeRadius { get => settings.ShapeRadius; set => settings.ShapeRadius = value; }
    public float ShapeAngle { get => settings.ShapeAngle; set => settings.ShapeAngle = value; }
    public ParticleSimulationSpace SimulationSpace { get => settings.SimulationSpace; set => settings.SimulationSpace = value; }
    public int MaxParticles { get => settings.MaxParticles; set => settings.MaxParticles = value; }

    /// <summary>Shared look of every particle; the renderer tints it with each particle's colour.</summary>
    public Material? Material { get; set; }
    /// <summary>Settings from content ("particles/NAME.json") that replace these on creation; null for none.</summary>
    public ParticleSettings? Preset { get; set; }
    /// <summary>Starts playing whenever the effect becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Played and not stopped: emitting, or a finished cycle's particles still alive.</summary>
    public bool IsPlaying => playing;
    /// <summary>New particles are being made.</summary>
    public bool IsEmitting => emitting;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => cycleTime;

    public int ParticleCount => count;
    public ReadOnlySpan<Vector3> Positions => worldPosition.AsSpan(0, count);
    public ReadOnlySpan<float> Sizes => size.AsSpan(0, count);
    public ReadOnlySpan<Color> Colors => color.AsSpan(0, count);

    /// <summary>A copy of the current settings.</summary>
    public ParticleSettings GetSettings() => settings.Clone();

    /// <summary>Takes over a copy of <paramref name="s"/>; live particles are dropped if the pool size changes.</summary>
    public void ApplySettings(ParticleSettings s)
    {
        settings = s.Clone();
        if (initialised) EnsurePool();
    }

    protected internal override void OnCreate() => Initialise();

    internal override void Prepare() => Initialise();

    protected internal override void OnEnable()
    {
        Runtime.Particles.Add(this);
        RenderWorld.Of(Runtime).AddParticles(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Particles.Remove(this);
        RenderWorld.Of(Runtime).RemoveParticles(this);
    }

    Material? IParticleRenderSource.SharedMaterial => Material;
    ReadOnlySpan<Vector3> IParticleRenderSource.ParticlePositions => Positions;
    ReadOnlySpan<float> IParticleRenderSource.ParticleSizes => Sizes;
    ReadOnlySpan<Color> IParticleRenderSource.ParticleColors => Colors;

    // The copied settings already hold the sample's preset and any changes made to it since.
    protected internal override void OnCloned(Component source) => presetApplied = ((ParticleEffect)source).presetApplied;

    protected internal override void OnValidate(ValidationContext context)
    {
        var s = settings;
        if (Preset != null) s = Preset;
        if (s.Check() is (string field, string problem)) context.Fail(field, problem);
    }

    void Initialise()
    {
        if (initialised) return;
        initialised = true;
        if (Preset != null && !presetApplied)
        {
            presetApplied = true;
            settings = Preset.Clone();
        }
        EnsurePool();
    }

    void EnsurePool()
    {
        int n = Math.Max(1, settings.MaxParticles);
        if (position.Length == n) return;
        position = new Vector3[n]; velocity = new Vector3[n]; worldPosition = new Vector3[n];
        age = new float[n]; lifetime = new float[n]; startSize = new float[n]; size = new float[n];
        startColor = new Color[n]; color = new Color[n];
        count = 0;
    }

    /// <summary>Starts a cycle from its beginning, unless one is emitting already. Live particles stay.</summary>
    public void Play()
    {
        Initialise();
        playing = true;
        if (emitting) return;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
    }

    /// <summary>Stops emitting; live particles play out their lives.</summary>
    public void Stop()
    {
        playing = false;
        emitting = false;
    }

    /// <summary>Removes the live particles at once; emission carries on if playing.</summary>
    public void Clear() => count = 0;

    /// <summary>One step: age and move the live particles, emit the new ones at the emitter's pose, then their sizes and colours.</summary>
    internal void Simulate(float dt)
    {
        Initialise();
        if (count == 0 && !emitting)
        {
            playing &= emitting;
            return;
        }
        var s = settings;
        var t = Transform;
        bool local = s.SimulationSpace == ParticleSimulationSpace.Local;
        var g = new Vector3(0f, -ParticleSettings.GravityAcceleration * s.Gravity, 0f);
        if (local) g = Vector3.Transform(g, Quaternion.Inverse(t.Rotation));

        for (int i = 0; i < count;)
        {
            age[i] += dt;
            if (age[i] >= lifetime[i]) { RemoveAt(i); continue; }
            velocity[i] += g * dt;
            position[i] += velocity[i] * dt;
            i++;
        }

        if (emitting) Emit(s, dt);
        if (!emitting && count == 0) playing = false;

        var sizeKeys = s.SizeOverLife ?? Array.Empty<FloatKey>();
        var colorKeys = s.ColorOverLife ?? Array.Empty<ColorKey>();
        for (int i = 0; i < count; i++)
        {
            float life = age[i] / lifetime[i];
            size[i] = startSize[i] * ParticleSettings.Evaluate(sizeKeys, life);
            var c = ParticleSettings.Evaluate(colorKeys, life);
            var c0 = startColor[i];
            color[i] = new Color(c0.R * c.R, c0.G * c.G, c0.B * c.B, c0.A * c.A);
        }
        if (local)
        {
            var m = t.LocalToWorld;
            for (int i = 0; i < count; i++) worldPosition[i] = Vector3.Transform(position[i], m);
        }
        else Array.Copy(position, worldPosition, count);
    }

    void Emit(ParticleSettings s, float dt)
    {
        float duration = s.Duration;
        bool loop = s.Loop && duration > 0f;
        float from = cycleTime, left = dt;
        while (true)
        {
            float to = from + left;
            bool cycleEnds = to >= duration;
            float end = cycleEnds ? duration : to;
            var bursts = s.Bursts ?? Array.Empty<ParticleBurst>();
            for (int b = 0; b < bursts.Length; b++)
            {
                float bt = bursts[b].Time;
                // A burst at the very end belongs to this cycle only when the effect does not loop round onto it again.
                if (bt >= from && (bt < end || (cycleEnds && !loop && bt <= end))) Spawn(s, bursts[b].Count);
            }
            rateCarry += s.EmissionRate * (end - from);
            int n = (int)rateCarry;
            rateCarry -= n;
            Spawn(s, n);
            if (!cycleEnds) { cycleTime = to; return; }
            if (!loop) { cycleTime = duration; emitting = false; return; }
            left = to - duration;
            from = 0f;
        }
    }

    void Spawn(ParticleSettings s, int n)
    {
        if (n <= 0) return;
        var rng = Runtime.Random;
        var t = Transform;
        bool local = s.SimulationSpace == ParticleSimulationSpace.Local;
        var rot = t.Rotation;
        var colors = s.StartColors ?? Array.Empty<Color>();
        for (int k = 0; k < n && count < position.Length; k++)
        {
            ShapePoint(s, rng, out var offset, out var dir);
            float speed = s.StartSpeed.Sample(rng);
            int i = count++;
            if (local) { position[i] = offset; velocity[i] = dir * speed; }
            else { position[i] = t.TransformPoint(offset); velocity[i] = Vector3.Transform(dir, rot) * speed; }
            age[i] = 0f;
            lifetime[i] = MathF.Max(1e-4f, s.Lifetime.Sample(rng));
            startSize[i] = s.StartSize.Sample(rng);
            startColor[i] = colors.Length == 0 ? Color.White : colors[rng.Range(0, colors.Length)];
        }
    }

    static void ShapePoint(ParticleSettings s, Rng rng, out Vector3 offset, out Vector3 dir)
    {
        switch (s.Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection(rng);
                offset = dir * (s.ShapeRadius * MathF.Cbrt(rng.Value()));
                return;
            case ParticleShape.Cone:
            {
                // Directions spread evenly over the cap within the half angle of forward.
                float cosMax = MathF.Cos(s.ShapeAngle * Mathx.Deg2Rad);
                float z = rng.Range(cosMax, 1f);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                float phi = rng.Range(0f, 2f * MathF.PI);
                dir = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
                float d = s.ShapeRadius * MathF.Sqrt(rng.Value());
                float psi = rng.Range(0f, 2f * MathF.PI);
                offset = new Vector3(d * MathF.Cos(psi), d * MathF.Sin(psi), 0f);
                return;
            }
            default:
                dir = RandomDirection(rng);
                offset = Vector3.Zero;
                return;
        }
    }

    static Vector3 RandomDirection(Rng rng)
    {
        float z = rng.Range(-1f, 1f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = rng.Range(0f, 2f * MathF.PI);
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    void RemoveAt(int i)
    {
        int last = --count;
        if (i == last) return;
        position[i] = position[last]; velocity[i] = velocity[last];
        age[i] = age[last]; lifetime[i] = lifetime[last];
        startSize[i] = startSize[last]; startColor[i] = startColor[last];
    }
}
