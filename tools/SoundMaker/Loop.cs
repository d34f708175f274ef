namespace Cubeburst.Tools.SoundMaker;

/// <summary>
/// A music loop on a beat grid. Every write wraps round the end of the buffer, so a note or echo that rings past
/// the last beat sounds at the start instead, and the loop repeats without a seam.
/// </summary>
public sealed class Loop
{
    readonly float[] buffer;
    uint noiseState;

    public Loop(float bpm, int beats, uint seed = 1)
    {
        SecondsPerBeat = 60f / bpm;
        buffer = new float[(int)Math.Round(beats * SecondsPerBeat * Synth.Rate)];
        noiseState = seed == 0 ? 1u : seed;
    }

    public float SecondsPerBeat { get; }
    public int Length => buffer.Length;

    /// <summary>The frequency of a note name: "C4", "F#5", "Bb3" (A4 = 440 Hz).</summary>
    public static float Hz(string note)
    {
        int semitone = note[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new ArgumentException(note) };
        int at = 1;
        if (note[at] == '#') { semitone++; at++; }
        else if (note[at] == 'b') { semitone--; at++; }
        int octave = int.Parse(note.AsSpan(at), provider: System.Globalization.CultureInfo.InvariantCulture);
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>
    /// A note of <paramref name="beats"/> at <paramref name="beat"/>: a quick attack, a decay towards
    /// <paramref name="sustain"/> of its level, then a release after its length. Square and saw are band-limited.
    /// </summary>
    public Loop Note(Wave wave, float hz, double beat, double beats, float gain, float decay = 4f, float sustain = 0.5f,
        float attack = 0.004f, float release = 0.04f, float duty = 0.5f, float vibrato = 0f)
    {
        int start = (int)Math.Round(beat * SecondsPerBeat * Synth.Rate);
        float length = (float)(beats * SecondsPerBeat);
        int n = (int)((length + release) * Synth.Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            double f = hz;
            // The vibrato comes in late, as a player's would.
            if (vibrato > 0f && t > 0.12f) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * (t - 0.12f));
            double dp = f / Synth.Rate;
            phase += dp;
            phase -= Math.Floor(phase);
            double s = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Triangle => 4 * Math.Abs(phase - 0.5) - 1,
                Wave.Saw => 2 * phase - 1 - Blep(phase, dp),
                _ => Pulse(phase, dp, duty),
            };
            float env = t < attack ? t / attack : sustain + (1f - sustain) * MathF.Exp(-decay * (t - attack));
            if (t > length) env *= MathF.Max(0f, 1f - (t - length) / release);
            buffer[(start + i) % buffer.Length] += (float)(s * gain * env);
        }
        return this;
    }

    /// <summary>A kick: a sine falling fast from 150 to 45 Hz with a click on top.</summary>
    public Loop Kick(double beat, float gain)
    {
        int start = (int)Math.Round(beat * SecondsPerBeat * Synth.Rate), n = (int)(0.3f * Synth.Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            phase += (45 + 105 * Math.Exp(-t * 30)) / Synth.Rate;
            double s = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 9) + (t < 0.004f ? NextNoise() * 0.3 : 0);
            buffer[(start + i) % buffer.Length] += (float)(s * gain);
        }
        return this;
    }

    /// <summary>A snare: bright noise over a short 190 Hz body.</summary>
    public Loop Snare(double beat, float gain)
    {
        int start = (int)Math.Round(beat * SecondsPerBeat * Synth.Rate), n = (int)(0.2f * Synth.Rate);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float white = NextNoise();
            low += 0.35f * (white - low);
            double s = (white - low * 0.6f) * Math.Exp(-t * 22) + Math.Sin(2 * Math.PI * 190 * t) * 0.6 * Math.Exp(-t * 30);
            buffer[(start + i) % buffer.Length] += (float)(s * gain);
        }
        return this;
    }

    /// <summary>A hi-hat: high-passed noise, closed (short) or open.</summary>
    public Loop Hat(double beat, float gain, bool open = false)
    {
        int start = (int)Math.Round(beat * SecondsPerBeat * Synth.Rate), n = (int)((open ? 0.25f : 0.05f) * Synth.Rate);
        float low = 0f, decay = open ? 12f : 70f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float white = NextNoise();
            low += 0.6f * (white - low);
            buffer[(start + i) % buffer.Length] += (white - low) * gain * MathF.Exp(-decay * t);
        }
        return this;
    }

    /// <summary>
    /// A one-pole low-pass over the whole loop, run round it twice so the filter enters the start in the state the
    /// end leaves it, then levelled to <paramref name="peak"/> through a gentle saturation that glues the parts.
    /// </summary>
    public float[] Mixed(float cutoff, float peak)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Synth.Rate);
        float low = 0f;
        var result = new float[buffer.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buffer.Length; i++)
            {
                low += a * (buffer[i] - low);
                result[i] = low;
            }
        float max = 0f;
        foreach (var s in result) max = MathF.Max(max, MathF.Abs(s));
        float k = max > 0f ? 1f / max : 0f, norm = MathF.Tanh(1.4f);
        for (int i = 0; i < result.Length; i++) result[i] = MathF.Tanh(1.4f * result[i] * k) / norm * peak;
        return result;
    }

    // The band-limiting correction at a wave's jump (phase in [0, 1), dp the phase step of one sample).
    static double Blep(double t, double dp)
    {
        if (t < dp) { t /= dp; return t + t - t * t - 1; }
        if (t > 1 - dp) { t = (t - 1) / dp; return t * t + t + t + 1; }
        return 0;
    }

    static double Pulse(double phase, double dp, float duty)
    {
        double s = phase < duty ? 1 : -1;
        s += Blep(phase, dp);
        double shifted = phase - duty;
        if (shifted < 0) shifted += 1;
        s -= Blep(shifted, dp);
        // Less the pulse's mean, so a narrow one adds no offset.
        return (s - (2 * duty - 1)) * 0.7;
    }

    float NextNoise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }
}
