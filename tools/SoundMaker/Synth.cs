namespace Cubeburst.Tools.SoundMaker;

public enum Wave { Sine, Square, Triangle, Saw }

/// <summary>A mono buffer that voices are mixed into: swept oscillators, filtered noise, exponential decays.</summary>
public sealed class Synth
{
    public const int Rate = 22050;

    readonly float[] buffer;
    uint noiseState;

    public Synth(float seconds, uint seed = 1)
    {
        buffer = new float[(int)(seconds * Rate)];
        noiseState = seed == 0 ? 1u : seed;
    }

    public int Length => buffer.Length;

    /// <summary>A tone from <paramref name="f0"/> to <paramref name="f1"/> Hz (exponential sweep), starting at <paramref name="at"/> seconds, fading as exp(-decay·t) after a short attack.</summary>
    public Synth Tone(Wave wave, float f0, float f1, float at, float seconds, float gain, float decay, float attack = 0.004f, float vibrato = 0f)
    {
        int start = (int)(at * Rate), n = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float u = n > 1 ? i / (float)(n - 1) : 0f;
            double f = f0 * Math.Pow(f1 / f0, u);
            if (vibrato > 0f) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 6 * t);
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            double s = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * p),
                Wave.Square => p < 0.5 ? 0.7 : -0.7,
                Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
                _ => 2 * p - 1,
            };
            buffer[start + i] += (float)(s * gain * Envelope(t, seconds, decay, attack));
        }
        return this;
    }

    /// <summary>Noise through a one-pole low-pass whose cut-off sweeps from <paramref name="cut0"/> to <paramref name="cut1"/> Hz; <paramref name="highPass"/> keeps only what the low-pass takes away.</summary>
    public Synth Noise(float at, float seconds, float gain, float decay, float cut0, float cut1, bool highPass = false, float attack = 0.002f)
    {
        int start = (int)(at * Rate), n = (int)(seconds * Rate);
        float low = 0f;
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float u = n > 1 ? i / (float)(n - 1) : 0f;
            float cut = cut0 * MathF.Pow(cut1 / cut0, u);
            float a = 1f - MathF.Exp(-2f * MathF.PI * cut / Rate);
            float white = NextNoise();
            low += a * (white - low);
            float s = highPass ? white - low : low;
            buffer[start + i] += (float)(s * gain * Envelope(t, seconds, decay, attack));
        }
        return this;
    }

    static double Envelope(float t, float seconds, float decay, float attack)
    {
        double e = t < attack ? t / attack : Math.Exp(-decay * (t - attack));
        // A few milliseconds of fade at the end so no clip stops with a click.
        float tail = seconds - t;
        if (tail < 0.005f) e *= Math.Max(0f, tail / 0.005f);
        return e;
    }

    float NextNoise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>The mix scaled so its loudest sample is <paramref name="peak"/>.</summary>
    public float[] Normalised(float peak)
    {
        float max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        var result = new float[buffer.Length];
        float k = max > 0f ? peak / max : 0f;
        for (int i = 0; i < buffer.Length; i++) result[i] = buffer[i] * k;
        return result;
    }
}
