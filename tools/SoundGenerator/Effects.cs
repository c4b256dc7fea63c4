using static Miravel.SoundGenerator.Synth;

namespace Miravel.SoundGenerator;

/// <summary>The game's effects, 22050 Hz: short, soft-edged, louder for rewards than for taps and ticks.</summary>
internal static class Effects
{
    public const int Rate = 22050;

    public static IEnumerable<Clip> All()
    {
        yield return Click();
        yield return Hit();
        yield return Miss();
        yield return Group();
        yield return Win();
        yield return Lose();
        yield return Tick();
    }

    // A button: a light, short tock.
    private static Clip Click()
    {
        var b = Buffer(Rate, 0.09);
        Tone(b, Rate, 0, 0.08, 1318.5, 0.7, Timbres.Soft, attack: 0.002, decay: 0.018, release: 0.03);
        Tone(b, Rate, 0, 0.08, 659.3, 0.4, Timbres.Soft, attack: 0.002, decay: 0.025, release: 0.03);
        return new Clip("sfx_click", Rate, Finish(b, Rate, -12));
    }

    // A found difference: two rising bell notes, E6 then B6.
    private static Clip Hit()
    {
        var b = Buffer(Rate, 0.6);
        Tone(b, Rate, 0, 0.45, Hz(88), 0.8, Timbres.Bell, attack: 0.003, decay: 0.14, release: 0.12);
        Tone(b, Rate, 0.075, 0.5, Hz(95), 0.8, Timbres.Bell, attack: 0.003, decay: 0.16, release: 0.15);
        Echo(b, Rate, 0.09, 0.2, 0.18);
        return new Clip("sfx_hit", Rate, Finish(b, Rate, -5));
    }

    // A tap that missed: a gentle, falling low "bup", clearly not a reward but not harsh.
    private static Clip Miss()
    {
        var b = Buffer(Rate, 0.28);
        Tone(b, Rate, 0, 0.25, Hz(55), 0.9, Timbres.Soft, attack: 0.006, decay: 0.08, release: 0.08, glide: 0.72);
        Tone(b, Rate, 0, 0.25, Hz(62), 0.35, Timbres.Soft, attack: 0.006, decay: 0.06, release: 0.08, glide: 0.72);
        LowPass(b, Rate, 2200);
        return new Clip("sfx_miss", Rate, Finish(b, Rate, -9));
    }

    // A group completed: a quick C major arpeggio up to C7.
    private static Clip Group()
    {
        var b = Buffer(Rate, 1.1);
        int[] notes = [84, 88, 91, 96];
        for (var i = 0; i < notes.Length; i++)
        {
            Tone(b, Rate, i * 0.085, 0.7, Hz(notes[i]), 0.7, Timbres.Bell, attack: 0.003, decay: 0.22, release: 0.2);
        }

        Echo(b, Rate, 0.12, 0.25, 0.22);
        return new Clip("sfx_group", Rate, Finish(b, Rate, -5, fadeOutSeconds: 0.08));
    }

    // A win: a rising run into a held C major chord over a soft pad, with a few high twinkles.
    private static Clip Win()
    {
        var random = new Random(0x57A1);
        var b = Buffer(Rate, 2.4);
        int[] run = [79, 84, 88, 91];
        for (var i = 0; i < run.Length; i++)
        {
            Tone(b, Rate, i * 0.11, 0.35, Hz(run[i]), 0.55, Timbres.Piano, attack: 0.004, decay: 0.18, release: 0.1);
        }

        foreach (var note in new[] { 72, 76, 79, 84 })
        {
            Tone(b, Rate, 0.46, 1.8, Hz(note), 0.3, Timbres.Piano, attack: 0.006, decay: 0.75, release: 0.5);
            Tone(b, Rate, 0.42, 1.9, Hz(note - 12), 0.12, Timbres.Pad, attack: 0.12, release: 0.7, vibrato: 0.003);
        }

        for (var i = 0; i < 5; i++)
        {
            var note = new[] { 96, 100, 103, 108 }[random.Next(4)];
            Tone(b, Rate, 0.6 + (i * 0.17) + (random.NextDouble() * 0.05), 0.4, Hz(note), 0.18, Timbres.Bell, attack: 0.002, decay: 0.1, release: 0.12);
        }

        Echo(b, Rate, 0.15, 0.3, 0.2);
        return new Clip("sfx_win", Rate, Finish(b, Rate, -4, fadeOutSeconds: 0.3));
    }

    // A loss: three soft falling notes and a long, slightly wavering low one.
    private static Clip Lose()
    {
        var b = Buffer(Rate, 1.9);
        int[] notes = [76, 74, 72];
        for (var i = 0; i < notes.Length; i++)
        {
            Tone(b, Rate, i * 0.3, 0.34, Hz(notes[i]), 0.6, Timbres.Flute, attack: 0.03, release: 0.1, vibrato: 0.004);
        }

        Tone(b, Rate, 0.9, 0.95, Hz(71), 0.6, Timbres.Flute, attack: 0.04, release: 0.45, glide: 0.97, vibrato: 0.008);
        Tone(b, Rate, 0.9, 0.95, Hz(55), 0.25, Timbres.Pad, attack: 0.08, release: 0.45);
        LowPass(b, Rate, 3500);
        return new Clip("sfx_lose", Rate, Finish(b, Rate, -9, fadeOutSeconds: 0.2));
    }

    // A second of the clock's last five: a small wood block.
    private static Clip Tick()
    {
        var random = new Random(0x71C);
        var b = Buffer(Rate, 0.07);
        Tone(b, Rate, 0, 0.065, 1760, 0.8, Timbres.Wood, attack: 0.001, decay: 0.012, release: 0.02);
        Noise(b, Rate, random, 0, 0.02, 0.15, 0.004, 0.6, highPass: true);
        return new Clip("sfx_tick", Rate, Finish(b, Rate, -10, fadeInSeconds: 0.001, fadeOutSeconds: 0.01));
    }
}
