namespace Cubeburst.Tools.SoundMaker;

/// <summary>The game's clips, each a few voices of <see cref="Synth"/>. Names are the ones the game plays.</summary>
static class Recipes
{
    public static readonly (string Name, Func<float[]> Make)[] All =
    {
        ("shot", Shot),
        ("charged", Charged),
        ("piece", Piece),
        ("burst", Burst),
        ("glass", Glass),
        ("blast", Blast),
        ("coin", Coin),
        ("tick", Tick),
        ("cube", Cube),
        ("reveal", Reveal),
        ("complete", Complete),
        ("fail", Fail),
        ("tap", Tap),
        ("danger", Danger),
    };

    // Notes in Hz.
    const float C5 = 523.25f, E5 = 659.25f, G5 = 783.99f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f, C7 = 2093f, E7 = 2637f;
    const float G4 = 392f, Fs4 = 369.99f, F4 = 349.23f, E4 = 329.63f;

    // A walker closing in: a short falling two-tone beep, once a pulse of the red edges.
    static float[] Danger() => new Synth(0.2f, 21)
        .Tone(Wave.Square, 988f, 988f, 0f, 0.08f, 0.35f, 12f, attack: 0.002f)
        .Tone(Wave.Square, 740f, 740f, 0.09f, 0.1f, 0.35f, 12f, attack: 0.002f)
        .Normalised(0.6f);

    // A quick downward zap with a puff of air at the muzzle.
    static float[] Shot() => new Synth(0.18f, 11)
        .Tone(Wave.Square, 900f, 220f, 0f, 0.18f, 0.5f, 18f)
        .Tone(Wave.Sine, 1800f, 440f, 0f, 0.12f, 0.3f, 25f)
        .Noise(0f, 0.05f, 0.6f, 60f, 6000f, 2000f)
        .Normalised(0.8f);

    // Heavier and longer: a rising charge click, then a low sweep with a sub thump.
    static float[] Charged() => new Synth(0.45f, 12)
        .Tone(Wave.Sine, 400f, 1200f, 0f, 0.06f, 0.3f, 10f)
        .Tone(Wave.Saw, 320f, 70f, 0.04f, 0.41f, 0.45f, 7f)
        .Tone(Wave.Sine, 90f, 45f, 0.04f, 0.41f, 0.6f, 6f)
        .Noise(0.04f, 0.2f, 0.5f, 18f, 4000f, 600f)
        .Normalised(0.85f);

    // A tiny bright tick: heard hundreds of times, so short and soft.
    static float[] Piece() => new Synth(0.06f, 13)
        .Tone(Wave.Sine, 1800f, 1100f, 0f, 0.06f, 0.6f, 70f, attack: 0.001f)
        .Noise(0f, 0.015f, 0.3f, 200f, 8000f, 8000f, highPass: true, attack: 0.0005f)
        .Normalised(0.6f);

    // A whole target coming apart: a crunchy noise burst over a falling thump.
    static float[] Burst() => new Synth(0.5f, 14)
        .Noise(0f, 0.5f, 0.9f, 9f, 5000f, 300f)
        .Tone(Wave.Sine, 130f, 40f, 0f, 0.35f, 0.8f, 10f)
        .Tone(Wave.Triangle, 600f, 200f, 0f, 0.08f, 0.3f, 40f)
        .Normalised(0.85f);

    // Shattering glass: detuned high partials ringing out over a crackle.
    static float[] Glass()
    {
        var s = new Synth(0.7f, 15);
        float[] partials = { 2637f, 3520f, 4186f, 5274f, 6272f };
        for (int i = 0; i < partials.Length; i++)
            s.Tone(Wave.Sine, partials[i] * (1f + 0.01f * i), partials[i] * (0.99f - 0.004f * i), 0.01f * i, 0.69f - 0.01f * i, 0.25f, 6f + 2f * i, attack: 0.001f);
        s.Noise(0f, 0.12f, 0.8f, 30f, 3000f, 3000f, highPass: true, attack: 0.0005f);
        s.Noise(0.05f, 0.3f, 0.3f, 15f, 6000f, 6000f, highPass: true);
        return s.Normalised(0.75f);
    }

    // The barrel going off: deep boom, rumble and a crackling tail.
    static float[] Blast() => new Synth(1.0f, 16)
        .Noise(0f, 1.0f, 1.0f, 4.5f, 1800f, 120f)
        .Tone(Wave.Sine, 75f, 28f, 0f, 0.8f, 0.9f, 4f)
        .Noise(0.08f, 0.6f, 0.25f, 7f, 5000f, 5000f, highPass: true)
        .Normalised(0.9f);

    // Two-note chime as a coin lands in the counter.
    static float[] Coin() => new Synth(0.25f, 17)
        .Tone(Wave.Square, 988f, 988f, 0f, 0.07f, 0.35f, 8f, attack: 0.001f)
        .Tone(Wave.Square, E6, E6, 0.06f, 0.19f, 0.35f, 14f, attack: 0.001f)
        .Tone(Wave.Sine, E6 * 2f, E6 * 2f, 0.06f, 0.19f, 0.15f, 20f, attack: 0.001f)
        .Normalised(0.55f);

    // The counter stepping up one: a dry little blip.
    static float[] Tick() => new Synth(0.04f, 18)
        .Tone(Wave.Triangle, 2400f, 2200f, 0f, 0.04f, 0.6f, 90f, attack: 0.0005f)
        .Normalised(0.4f);

    // A cube of the reward figure settling into place: a soft pop.
    static float[] Cube() => new Synth(0.09f, 19)
        .Tone(Wave.Sine, 520f, 360f, 0f, 0.09f, 0.7f, 40f, attack: 0.002f)
        .Tone(Wave.Triangle, 1040f, 720f, 0f, 0.05f, 0.2f, 60f, attack: 0.001f)
        .Normalised(0.55f);

    // The figure revealed: a sparkling rising arpeggio.
    static float[] Reveal()
    {
        var s = new Synth(1.3f, 20);
        float[] notes = { C6, E6, G6, C7, E7 };
        for (int i = 0; i < notes.Length; i++)
        {
            s.Tone(Wave.Triangle, notes[i], notes[i], 0.1f * i, 1.3f - 0.1f * i, 0.4f, 4f, attack: 0.002f);
            s.Tone(Wave.Sine, notes[i] * 2f, notes[i] * 2f, 0.1f * i, 0.5f, 0.12f, 8f, attack: 0.002f);
        }
        s.Noise(0.45f, 0.8f, 0.12f, 4f, 9000f, 9000f, highPass: true, attack: 0.05f);
        return s.Normalised(0.75f);
    }

    // Level completed: a short fanfare up to a held top note.
    static float[] Complete()
    {
        var s = new Synth(1.3f, 21);
        float[] notes = { C5, E5, G5 };
        for (int i = 0; i < notes.Length; i++)
        {
            s.Tone(Wave.Square, notes[i], notes[i], 0.13f * i, 0.14f, 0.3f, 6f);
            s.Tone(Wave.Triangle, notes[i] * 2f, notes[i] * 2f, 0.13f * i, 0.14f, 0.2f, 6f);
        }
        s.Tone(Wave.Square, C6, C6, 0.39f, 0.91f, 0.3f, 2.5f, vibrato: 0.006f);
        s.Tone(Wave.Triangle, G5, G5, 0.39f, 0.91f, 0.25f, 2.5f, vibrato: 0.006f);
        s.Tone(Wave.Triangle, E5, E5, 0.39f, 0.91f, 0.2f, 2.5f, vibrato: 0.006f);
        return s.Normalised(0.75f);
    }

    // Level failed: three falling notes and a sagging last one.
    static float[] Fail()
    {
        var s = new Synth(1.2f, 22);
        float[] notes = { G4, Fs4, F4 };
        for (int i = 0; i < notes.Length; i++)
        {
            s.Tone(Wave.Triangle, notes[i], notes[i], 0.2f * i, 0.2f, 0.45f, 4f);
            s.Tone(Wave.Saw, notes[i], notes[i], 0.2f * i, 0.2f, 0.12f, 6f);
        }
        s.Tone(Wave.Triangle, E4, E4 * 0.8f, 0.6f, 0.6f, 0.45f, 2.5f, vibrato: 0.02f);
        s.Tone(Wave.Saw, E4, E4 * 0.8f, 0.6f, 0.6f, 0.12f, 3f, vibrato: 0.02f);
        return s.Normalised(0.7f);
    }

    // The tap on a prompt: a soft click.
    static float[] Tap() => new Synth(0.05f, 23)
        .Tone(Wave.Sine, 1000f, 800f, 0f, 0.05f, 0.6f, 80f, attack: 0.001f)
        .Noise(0f, 0.01f, 0.3f, 300f, 6000f, 6000f, highPass: true, attack: 0.0005f)
        .Normalised(0.45f);
}
