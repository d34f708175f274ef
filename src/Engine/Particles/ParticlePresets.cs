namespace Cubeburst.Engine;

/// <summary>
/// The effects the game shows, as ready settings. Scenes name one in <see cref="ParticleEffect.Preset"/>
/// ("Confetti"); code can start from one and adjust it. Cones point along the object's forward axis.
/// Colours are tints on the effect's material.
/// </summary>
public static class ParticlePresets
{
    static readonly Color Transparent = new(1, 1, 1, 0);

    static readonly (string name, Func<ParticleSettings> make)[] all =
    {
        ("MuzzleFlash", MuzzleFlash),
        ("ChargeGlow", ChargeGlow),
        ("ProjectileTrail", ProjectileTrail),
        ("Impact", Impact),
        ("Splat", Splat),
        ("Explosion", Explosion),
        ("Confetti", Confetti),
        ("CoinTrail", CoinTrail),
        ("Splash", Splash),
    };

    public static IEnumerable<string> Names
    {
        get { foreach (var (name, _) in all) yield return name; }
    }

    /// <summary>A fresh copy of the named preset (names compare without regard to case).</summary>
    public static bool TryGet(string name, out ParticleSettings settings)
    {
        foreach (var (n, make) in all)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) { settings = make(); return true; }
        settings = new ParticleSettings();
        return false;
    }

    static FloatKey[] Fade(float from, float to) => new[] { new FloatKey(0f, from), new FloatKey(1f, to) };
    static ColorKey[] FadeOut(float holdUntil = 0.5f) => new[] { new ColorKey(0f, Color.White), new ColorKey(holdUntil, Color.White), new ColorKey(1f, Transparent) };

    /// <summary>A short bright flash at the muzzle, riding with the gun.</summary>
    public static ParticleSettings MuzzleFlash() => new()
    {
        Duration = 0.05f, Bursts = new[] { new ParticleBurst(0f, 6) },
        Lifetime = new(0.05f, 0.1f), StartSpeed = new(1f, 3f), StartSize = new(0.15f, 0.3f),
        StartColors = new[] { new Color(1f, 0.95f, 0.6f), new Color(1f, 0.7f, 0.2f) },
        SizeOverLife = Fade(1f, 0.3f), ColorOverLife = FadeOut(0.3f),
        Shape = ParticleShape.Cone, ShapeAngle = 15f, ShapeRadius = 0.02f,
        SimulationSpace = ParticleSimulationSpace.Local, MaxParticles = 12,
    };

    /// <summary>A steady glow around a charged weapon while it plays.</summary>
    public static ParticleSettings ChargeGlow() => new()
    {
        Duration = 1f, Loop = true, EmissionRate = 30f,
        Lifetime = new(0.3f, 0.5f), StartSpeed = new(0f, 0.2f), StartSize = new(0.1f, 0.2f),
        StartColors = new[] { new Color(0.5f, 0.9f, 1f), Color.White },
        SizeOverLife = new[] { new FloatKey(0f, 0.2f), new FloatKey(0.3f, 1f), new FloatKey(1f, 0f) },
        ColorOverLife = FadeOut(0.6f),
        Shape = ParticleShape.Sphere, ShapeRadius = 0.1f,
        SimulationSpace = ParticleSimulationSpace.Local, MaxParticles = 24,
    };

    /// <summary>A thin streak left in the air behind a bullet.</summary>
    public static ParticleSettings ProjectileTrail() => new()
    {
        Duration = 1f, Loop = true, EmissionRate = 60f,
        Lifetime = new(0.2f, 0.3f), StartSpeed = new(0f), StartSize = new(0.08f, 0.12f),
        SizeOverLife = Fade(1f, 0f), ColorOverLife = FadeOut(0.2f),
        Shape = ParticleShape.Point, MaxParticles = 24,
    };

    /// <summary>A small spray of sparks where a bullet stops.</summary>
    public static ParticleSettings Impact() => new()
    {
        Duration = 0.1f, Bursts = new[] { new ParticleBurst(0f, 12) },
        Lifetime = new(0.2f, 0.4f), StartSpeed = new(2f, 4f), StartSize = new(0.05f, 0.12f),
        StartColors = new[] { Color.White, new Color(1f, 0.9f, 0.5f) },
        SizeOverLife = Fade(1f, 0f), Gravity = 0.5f,
        Shape = ParticleShape.Cone, ShapeAngle = 60f, MaxParticles = 16,
    };

    /// <summary>Blobs thrown off a hit enemy and falling; the material gives the colour.</summary>
    public static ParticleSettings Splat() => new()
    {
        Duration = 0.1f, Bursts = new[] { new ParticleBurst(0f, 20) },
        Lifetime = new(0.4f, 0.7f), StartSpeed = new(2f, 5f), StartSize = new(0.08f, 0.2f),
        SizeOverLife = Fade(1f, 0.4f), ColorOverLife = FadeOut(0.7f), Gravity = 1f,
        Shape = ParticleShape.Sphere, ShapeRadius = 0.2f, MaxParticles = 24,
    };

    /// <summary>A ball of fire and a puff of smoke that rises.</summary>
    public static ParticleSettings Explosion() => new()
    {
        Duration = 0.2f, Bursts = new[] { new ParticleBurst(0f, 40), new ParticleBurst(0.1f, 16) },
        Lifetime = new(0.5f, 1f), StartSpeed = new(4f, 8f), StartSize = new(0.3f, 0.8f),
        StartColors = new[] { new Color(1f, 0.6f, 0.1f), new Color(1f, 0.85f, 0.3f), new Color(0.4f, 0.4f, 0.4f) },
        SizeOverLife = new[] { new FloatKey(0f, 0.5f), new FloatKey(0.3f, 1.2f), new FloatKey(1f, 0.2f) },
        ColorOverLife = FadeOut(0.5f), Gravity = -0.1f,
        Shape = ParticleShape.Sphere, ShapeRadius = 0.5f, MaxParticles = 64,
    };

    /// <summary>Paper bits of many colours shot up and fluttering down.</summary>
    public static ParticleSettings Confetti() => new()
    {
        Duration = 0.1f, Bursts = new[] { new ParticleBurst(0f, 80) },
        Lifetime = new(2f, 3f), StartSpeed = new(5f, 9f), StartSize = new(0.08f, 0.15f),
        StartColors = new[]
        {
            new Color(1f, 0.25f, 0.3f), new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.6f, 1f),
            new Color(0.3f, 0.9f, 0.4f), new Color(0.9f, 0.4f, 1f),
        },
        ColorOverLife = FadeOut(0.8f), Gravity = 0.4f,
        Shape = ParticleShape.Cone, ShapeAngle = 30f, ShapeRadius = 0.2f, MaxParticles = 100,
    };

    /// <summary>Gold sparkles left behind a flying coin.</summary>
    public static ParticleSettings CoinTrail() => new()
    {
        Duration = 1f, Loop = true, EmissionRate = 40f,
        Lifetime = new(0.3f, 0.5f), StartSpeed = new(0f, 0.3f), StartSize = new(0.08f, 0.12f),
        StartColors = new[] { new Color(1f, 0.85f, 0.2f), new Color(1f, 1f, 0.7f) },
        SizeOverLife = Fade(1f, 0f), ColorOverLife = FadeOut(0.5f),
        Shape = ParticleShape.Point, MaxParticles = 24,
    };

    /// <summary>Drops bursting from a point and falling back.</summary>
    public static ParticleSettings Splash() => new()
    {
        Duration = 0.1f, Bursts = new[] { new ParticleBurst(0f, 16) },
        Lifetime = new(0.3f, 0.5f), StartSpeed = new(2f, 4f), StartSize = new(0.1f, 0.2f),
        StartColors = new[] { new Color(0.8f, 0.9f, 1f), Color.White },
        SizeOverLife = Fade(1f, 0.5f), ColorOverLife = FadeOut(0.5f), Gravity = 1f,
        Shape = ParticleShape.Sphere, ShapeRadius = 0.1f, MaxParticles = 20,
    };
}
