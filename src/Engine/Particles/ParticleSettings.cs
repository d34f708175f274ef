using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Particles;

public enum ParticleShape { Point, Sphere, Cone }

public enum ParticleSimulationSpace { World, Local }

/// <summary>A range a value is drawn from, both ends included.</summary>
public struct MinMax
{
    public MinMax(float min, float max) { Min = min; Max = max; }
    public MinMax(float value) { Min = value; Max = value; }

    public float Min { get; set; }
    public float Max { get; set; }

    public readonly float Sample(Rng rng) => Max > Min ? rng.Range(Min, Max) : Min;
    public override readonly string ToString() => $"{Min}..{Max}";
}

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public ParticleBurst(float time, int count) { Time = time; Count = count; }

    public float Time { get; set; }
    public int Count { get; set; }
}

/// <summary>A value at a point of a particle's life (0 = born, 1 = gone).</summary>
public struct FloatKey
{
    public FloatKey(float time, float value) { Time = time; Value = value; }

    public float Time { get; set; }
    public float Value { get; set; }
}

/// <summary>A colour at a point of a particle's life (0 = born, 1 = gone).</summary>
public struct ColorKey
{
    public ColorKey(float time, Color color) { Time = time; Color = color; }

    public float Time { get; set; }
    public Color Color { get; set; }
}

/// <summary>
/// Everything that shapes a particle effect apart from its material. Each cycle of <see cref="Duration"/>
/// seconds emits its <see cref="Bursts"/> and <see cref="EmissionRate"/> particles a second; each particle gets a
/// lifetime, speed, size and one of <see cref="StartColors"/>, then its size and colour follow the keys over its life.
/// Shared looks live in content as "particles/NAME.json", which an effect names as its preset.
/// </summary>
[Asset("particles")]
public sealed class ParticleSettings : ICheckedAsset
{
    public const float GravityAcceleration = 9.81f;

    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();
    /// <summary>Particles a second while emitting.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Seconds.</summary>
    public MinMax Lifetime { get; set; } = new(1f);
    /// <summary>Units a second, along the shape's direction.</summary>
    public MinMax StartSpeed { get; set; } = new(1f);
    public MinMax StartSize { get; set; } = new(0.1f);
    /// <summary>Each particle takes one at random; none means white.</summary>
    public Color[] StartColors { get; set; } = Array.Empty<Color>();
    /// <summary>Multiplies the start size; none means 1 throughout.</summary>
    public FloatKey[] SizeOverLife { get; set; } = Array.Empty<FloatKey>();
    /// <summary>Multiplies the start colour; none means white throughout.</summary>
    public ColorKey[] ColorOverLife { get; set; } = Array.Empty<ColorKey>();
    /// <summary>Multiple of world gravity pulling the particles down; negative rises.</summary>
    public float Gravity { get; set; }
    /// <summary>Point: from the origin in every direction. Sphere: from inside a ball, outwards. Cone: from a disc, within an angle of forward.</summary>
    public ParticleShape Shape { get; set; }
    public float ShapeRadius { get; set; }
    /// <summary>Half angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>World: particles stay where they were born. Local: they move with the emitter.</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; }
    /// <summary>Size of the particle pool, allocated once; emission past it is dropped.</summary>
    public int MaxParticles { get; set; } = 100;

    public ParticleSettings Clone()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.Bursts = (ParticleBurst[])(Bursts ?? Array.Empty<ParticleBurst>()).Clone();
        c.StartColors = (Color[])(StartColors ?? Array.Empty<Color>()).Clone();
        c.SizeOverLife = (FloatKey[])(SizeOverLife ?? Array.Empty<FloatKey>()).Clone();
        c.ColorOverLife = (ColorKey[])(ColorOverLife ?? Array.Empty<ColorKey>()).Clone();
        return c;
    }

    /// <summary>The first problem with these settings as (content field name, problem), or null.</summary>
    public (string field, string problem)? Check()
    {
        if (!(Duration >= 0f)) return ("duration", $"{Duration} is below 0");
        if (Loop && !(Duration > 0f)) return ("duration", "a looping effect needs a duration above 0");
        var bursts = Bursts ?? Array.Empty<ParticleBurst>();
        for (int i = 0; i < bursts.Length; i++)
        {
            if (bursts[i].Count < 0) return ("bursts", $"burst {i} has count {bursts[i].Count}");
            if (bursts[i].Time < 0f || bursts[i].Time > Duration) return ("bursts", $"burst {i} at {bursts[i].Time} s is outside the duration of {Duration} s");
        }
        if (!(EmissionRate >= 0f)) return ("emissionRate", $"{EmissionRate} is below 0");
        if (!(Lifetime.Min > 0f) || Lifetime.Max < Lifetime.Min) return ("lifetime", $"{Lifetime} must be above 0 with min not above max");
        if (StartSpeed.Max < StartSpeed.Min) return ("startSpeed", $"{StartSpeed} has min above max");
        if (StartSize.Min < 0f || StartSize.Max < StartSize.Min) return ("startSize", $"{StartSize} must not be negative, with min not above max");
        if (!KeysRise(SizeOverLife, k => k.Time, out var sp)) return ("sizeOverLife", sp);
        if (!KeysRise(ColorOverLife, k => k.Time, out var cp)) return ("colorOverLife", cp);
        if (ShapeRadius < 0f) return ("shapeRadius", $"{ShapeRadius} is below 0");
        if (ShapeAngle < 0f || ShapeAngle > 180f) return ("shapeAngle", $"{ShapeAngle} is outside 0 to 180 degrees");
        if (MaxParticles < 1 || MaxParticles > 100_000) return ("maxParticles", $"{MaxParticles} is outside 1 to 100000");
        return null;
    }

    static bool KeysRise<T>(T[]? keys, Func<T, float> time, out string problem)
    {
        problem = "";
        if (keys == null) return true;
        for (int i = 0; i < keys.Length; i++)
        {
            float t = time(keys[i]);
            if (t < 0f || t > 1f) { problem = $"key {i} at {t} is outside 0 to 1"; return false; }
            if (i > 0 && t < time(keys[i - 1])) { problem = $"key {i} at {t} comes before key {i - 1}"; return false; }
        }
        return true;
    }

    internal static float Evaluate(FloatKey[] keys, float t)
    {
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                return span <= 0f ? keys[i].Value : Mathx.Lerp(keys[i - 1].Value, keys[i].Value, (t - keys[i - 1].Time) / span);
            }
        return keys[^1].Value;
    }

    internal static Color Evaluate(ColorKey[] keys, float t)
    {
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                return span <= 0f ? keys[i].Color : Color.Lerp(keys[i - 1].Color, keys[i].Color, (t - keys[i - 1].Time) / span);
            }
        return keys[^1].Color;
    }
}
