using static Miravel.SoundGenerator.Synth;

namespace Miravel.SoundGenerator;

/// <summary>
/// Three calm background pieces, 16000 Hz: eight bars of a chord progression (pad, bass, soft
/// drums and a melody drawn from the key's pentatonic scale, the second half answering the
/// first) and a ninth bar resting on the tonic, fading out, so the list can go round.
/// </summary>
internal static class Music
{
    public const int Rate = 16000;

    private static readonly int[] sPentatonic = [0, 2, 4, 7, 9];

    public static IEnumerable<Clip> All()
    {
        // Chords as (root above the key, minor); the peaks set the pieces' loudness alike.
        yield return Piece("music_morning", seed: 11, key: 60, bpm: 100, peakDb: -6.5, Timbres.Piano, decay: 0.4, attack: 0.004,
            [(0, false), (9, true), (5, false), (7, false), (0, false), (9, true), (2, true), (7, false)]);
        yield return Piece("music_garden", seed: 23, key: 65, bpm: 92, peakDb: -5.5, Timbres.Marimba, decay: 0.28, attack: 0.003,
            [(0, false), (4, true), (5, false), (0, false), (9, true), (5, false), (2, true), (7, false)]);
        yield return Piece("music_stroll", seed: 37, key: 67, bpm: 108, peakDb: -7, Timbres.Flute, decay: double.PositiveInfinity, attack: 0.035,
            [(0, false), (7, false), (9, true), (5, false), (0, false), (7, false), (5, false), (7, false)]);
    }

    private static Clip Piece(string name, int seed, int key, double bpm, double peakDb, (double, double)[] lead, double decay, double attack, (int Root, bool Minor)[] chords)
    {
        var random = new Random(seed);
        var beat = 60.0 / bpm;
        var bar = 4 * beat;
        var bars = chords.Length + 1;
        var length = (bars * bar) + 1.0;
        var bed = Buffer(Rate, length);
        var melody = Buffer(Rate, length);

        for (var i = 0; i < bars; i++)
        {
            var (root, minor) = i < chords.Length ? chords[i] : (0, false);
            var start = i * bar;
            var last = i == chords.Length;
            Chord(bed, start, last ? bar + 0.8 : bar + 0.25, key, root, minor);
            Bass(bed, start, beat, key + root, last);
            if (!last)
            {
                Drums(bed, random, start, beat, i);
            }
        }

        Melody(melody, random, key, beat, chords, lead, decay, attack);
        Echo(melody, Rate, beat * 0.75, 0.28, 0.22);
        Mix(bed, melody, 1.0);
        LowPass(bed, Rate, 4800);
        return new Clip(name, Rate, Finish(bed, Rate, peakDb, fadeInSeconds: 0.02, fadeOutSeconds: 1.4));
    }

    // The chord's three tones in the octave from G3, each twice, slightly apart, for a slow chorus.
    private static void Chord(float[] buffer, double start, double length, int key, int root, bool minor)
    {
        foreach (var interval in new[] { 0, minor ? 3 : 4, 7 })
        {
            var note = key + root + interval;
            while (note >= 67)
            {
                note -= 12;
            }

            while (note < 55)
            {
                note += 12;
            }

            Tone(buffer, Rate, start, length, Hz(note), 0.075, Timbres.Pad, attack: 0.3, release: 0.45, vibrato: 0.0015);
            Tone(buffer, Rate, start, length, Hz(note) * 1.003, 0.06, Timbres.Pad, attack: 0.35, release: 0.45);
        }
    }

    // The root on the first beat and the fifth on the third; the last bar holds the root.
    private static void Bass(float[] buffer, double start, double beat, int root, bool last)
    {
        var note = root;
        while (note >= 48)
        {
            note -= 12;
        }

        if (last)
        {
            Tone(buffer, Rate, start, 4 * beat, Hz(note), 0.32, Timbres.Bass, attack: 0.01, decay: 1.2, release: 0.5);
            return;
        }

        Tone(buffer, Rate, start, 1.9 * beat, Hz(note), 0.32, Timbres.Bass, attack: 0.01, decay: 0.9, release: 0.08);
        Tone(buffer, Rate, start + (2 * beat), 1.9 * beat, Hz(note + 7), 0.26, Timbres.Bass, attack: 0.01, decay: 0.9, release: 0.08);
    }

    // A soft kick on one and three, a brushed hat on the off-beats; the first bar eases in with the hat alone.
    private static void Drums(float[] buffer, Random random, double start, double beat, int barIndex)
    {
        for (var b = 0; b < 4; b++)
        {
            var at = start + (b * beat);
            if (barIndex > 0 && b % 2 == 0)
            {
                Tone(buffer, Rate, at, 0.22, 70, 0.4, Timbres.Soft, attack: 0.003, decay: 0.07, release: 0.06, glide: 0.55);
            }

            Noise(buffer, Rate, random, at + (beat / 2), 0.06, b % 2 == 1 ? 0.06 : 0.04, 0.018, 0.85, highPass: true);
        }
    }

    // Eighth notes from the pentatonic scale; strong eighths take a chord tone. The second half
    // repeats the first two bars and answers with two new ones, ending on the key's note.
    private static void Melody(float[] buffer, Random random, int key, double beat, (int Root, bool Minor)[] chords, (double, double)[] lead, double decay, double attack)
    {
        int[][] rhythms =
        [
            [1, 0, 1, 1, 1, 0, 1, 0],
            [1, 0, 0, 1, 1, 0, 1, 1],
            [1, 1, 1, 0, 1, 0, 0, 0],
            [1, 0, 1, 0, 1, 1, 1, 0],
        ];
        var eighth = beat / 2;
        var half = chords.Length / 2;
        var phrase = new List<(int Slot, int Note, int Length)>();
        var degree = 5 + random.Next(3);
        for (var barIndex = 0; barIndex < chords.Length; barIndex++)
        {
            if (barIndex >= half && barIndex < half + 2)
            {
                foreach (var (slot, note, length) in phrase.Where(p => p.Slot / 8 == barIndex - half).ToList())
                {
                    phrase.Add((slot + (half * 8), note, length));
                }

                continue;
            }

            var finalBar = barIndex == chords.Length - 1;
            var rhythm = finalBar ? [1, 0, 1, 0, 1, 0, 0, 0] : rhythms[random.Next(rhythms.Length)];
            for (var s = 0; s < 8; s++)
            {
                if (rhythm[s] == 0)
                {
                    continue;
                }

                var next = s + 1;
                while (next < 8 && rhythm[next] == 0)
                {
                    next++;
                }

                degree = Math.Clamp(degree + random.Next(-2, 3), 2, 10);
                var note = NoteOf(key, degree);
                if (s % 4 == 0)
                {
                    note = NearestChordTone(note, key + chords[barIndex].Root, chords[barIndex].Minor);
                }

                if (finalBar && s == 4)
                {
                    note = key + 12;
                    next = 10;
                }

                phrase.Add(((barIndex * 8) + s, note, next - s));
            }
        }

        foreach (var (slot, note, length) in phrase)
        {
            var noteLength = Math.Min(length * eighth, 2 * beat) * 0.95;
            Tone(buffer, Rate, slot * eighth, noteLength + 0.15, Hz(note), 0.3, lead, attack: attack, decay: decay, release: 0.12, vibrato: double.IsPositiveInfinity(decay) ? 0.004 : 0);
        }
    }

    private static int NoteOf(int key, int degree) => key + (12 * (degree / 5)) + sPentatonic[degree % 5];

    private static int NearestChordTone(int note, int root, bool minor)
    {
        var best = note;
        var distance = int.MaxValue;
        for (var candidate = note - 4; candidate <= note + 4; candidate++)
        {
            var interval = ((candidate - root) % 12 + 12) % 12;
            if ((interval == 0 || interval == (minor ? 3 : 4) || interval == 7) && Math.Abs(candidate - note) < distance)
            {
                best = candidate;
                distance = Math.Abs(candidate - note);
            }
        }

        return best;
    }
}
