namespace Cubeburst.Tools.SoundMaker;

/// <summary>The game's music loops, each written note by note on a <see cref="Loop"/>. Names are the track names.</summary>
static class Tracks
{
    public static readonly (string Name, Func<float[]> Make)[] All =
    {
        ("arcade", Arcade),
    };

    // Sixteen bars at 160 beats a minute: 24 s. One chord a bar, the last one leading back to the first.
    static readonly string[] ArcadeChords =
    {
        "C", "G", "Am", "F", "C", "G", "F", "G",
        "F", "G", "Em", "Am", "F", "G", "Dm", "G",
    };

    // The tune, a bar a line, in eighths: NOTE/LENGTH, "-" a rest.
    static readonly string[] ArcadeTune =
    {
        "E5/2 G5/2 C6/3 B5/1",
        "D6/2 B5/1 G5/1 -/2 G5/1 A5/1",
        "C6/2 B5/1 A5/1 E5/2 A5/2",
        "A5/3 G5/1 F5/2 A5/2",
        "G5/2 E5/1 G5/1 C6/2 E6/2",
        "D6/3 C6/1 B5/2 D6/2",
        "C6/2 A5/1 F5/1 -/1 F5/1 G5/1 A5/1",
        "B5/1 C6/1 D6/2 G5/4",
        "A5/1 C6/1 F6/2 E6/2 C6/2",
        "D6/1 B5/1 G5/2 B5/2 D6/2",
        "E6/3 D6/1 B5/2 G5/2",
        "A5/2 C6/1 E6/1 -/2 C6/2",
        "F6/2 E6/1 C6/1 A5/2 C6/2",
        "D6/2 B5/1 D6/1 G6/2 D6/2",
        "F6/2 E6/1 D6/1 A5/2 F5/2",
        "G5/1 A5/1 B5/1 D6/1 B5/2 G5/1 D5/1",
    };

    static float[] Arcade()
    {
        const int beatsPerBar = 4;
        var loop = new Loop(160f, ArcadeChords.Length * beatsPerBar, seed: 31);
        for (int bar = 0; bar < ArcadeChords.Length; bar++)
        {
            double at = bar * beatsPerBar;
            var (root, third, fifth) = Chord(ArcadeChords[bar]);
            bool fill = bar % 8 == 7;

            // Bass: the root bouncing between octaves, the fifth on the seventh eighth.
            for (int e = 0; e < 8; e++)
            {
                float hz = e == 6 ? fifth / 2f : e % 2 == 0 ? root / 4f : root / 2f;
                loop.Note(Wave.Triangle, hz, at + e * 0.5, 0.42, 0.42f, decay: 6f, sustain: 0.6f, release: 0.02f);
                loop.Note(Wave.Square, hz, at + e * 0.5, 0.3, 0.05f, decay: 12f, sustain: 0.2f, duty: 0.25f, release: 0.02f);
            }

            // Arpeggio: the chord in sixteenths, up an octave in the second half of the tune.
            float lift = bar >= 8 ? 2f : 1f;
            float[] arp = { root, third, fifth, root * 2f };
            for (int s = 0; s < 16; s++)
                loop.Note(Wave.Square, arp[s % 4] * lift, at + s * 0.25, 0.18, 0.07f, decay: 18f, sustain: 0.1f, duty: 0.125f, release: 0.02f);

            // Drums: kick on one and three (and the "and" of three), snare on two and four, hats on the eighths.
            loop.Kick(at, 0.75f).Kick(at + 2, 0.75f);
            if (bar % 2 == 1) loop.Kick(at + 2.5, 0.5f);
            loop.Snare(at + 1, 0.28f);
            if (fill) { loop.Snare(at + 3, 0.22f).Snare(at + 3.25, 0.18f).Snare(at + 3.5, 0.24f).Snare(at + 3.75, 0.3f); }
            else loop.Snare(at + 3, 0.28f);
            for (int e = 0; e < 8; e++) loop.Hat(at + e * 0.5, e % 2 == 1 ? 0.09f : 0.05f, open: fill && e == 7);
        }

        // The tune with a soft echo three eighths behind.
        double beat = 0;
        foreach (var bar in ArcadeTune)
        {
            double barEnd = beat + beatsPerBar;
            foreach (var token in bar.Split(' '))
            {
                var parts = token.Split('/');
                double beats = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) * 0.5;
                if (parts[0] != "-")
                {
                    float hz = Loop.Hz(parts[0]);
                    loop.Note(Wave.Square, hz, beat, beats * 0.9, 0.2f, decay: 3f, sustain: 0.55f, duty: 0.5f, vibrato: 0.008f);
                    loop.Note(Wave.Triangle, hz, beat, beats * 0.9, 0.12f, decay: 3f, sustain: 0.6f, vibrato: 0.008f);
                    loop.Note(Wave.Square, hz, beat + 1.5, beats * 0.9, 0.06f, decay: 4f, sustain: 0.4f, duty: 0.25f);
                }
                beat += beats;
            }
            if (Math.Abs(beat - barEnd) > 1e-9) throw new InvalidOperationException($"a bar of the tune is not {beatsPerBar} beats: {bar}");
        }
        return loop.Mixed(cutoff: 6500f, peak: 0.8f);
    }

    /// <summary>Root, third and fifth of a chord name ("C", "Am") with the root in the fourth octave.</summary>
    static (float root, float third, float fifth) Chord(string name)
    {
        bool minor = name.EndsWith('m');
        float root = Loop.Hz(name.TrimEnd('m') + "4");
        float Step(int semitones) => root * MathF.Pow(2f, semitones / 12f);
        return (root, Step(minor ? 3 : 4), Step(7));
    }
}
