namespace Miravel.SoundGenerator;

/// <summary>
/// The building blocks: tones made of partials under smooth envelopes, soft noise, filters and the finishing (level, fades). Every voice starts and ends at zero, so no
/// clip clicks where a note starts or stops.
/// </summary>
internal static class Synth
{
    /// <summary>The frequency of a MIDI note number (69 is A 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A buffer long enough for <paramref name="seconds"/>.</summary>
    public static float[] Buffer(int rate, double seconds) => new float[(int)Math.Ceiling(seconds * rate)];

    /// <summary>
    /// Adds a tone: partials (frequency multiple, level) of <paramref name="frequency"/>, a raised-cosine
    /// attack, an exponential decay with time constant <paramref name="decay"/> (infinite holds), and a
    /// raised-cosine release over the last <paramref name="release"/> seconds of <paramref name="length"/>.
    /// <paramref name="glide"/> multiplies the frequency over the note (1 keeps it).
    /// </summary>
    public static void Tone(
        float[] buffer, int rate, double start, double length, double frequency, double level,
        (double Multiple, double Level)[] partials, double attack = 0.005, double decay = double.PositiveInfinity,
        double release = 0.03, double glide = 1, double vibrato = 0)
    {
        var first = (int)(start * rate);
        var count = (int)(length * rate);
        var phases = new double[partials.Length];
        for (var n = 0; n < count && first + n < buffer.Length; n++)
        {
            var t = (double)n / rate;
            var envelope = Envelope(t, length, attack, decay, release);
            if (envelope <= 0)
            {
                continue;
            }

            var bend = Math.Pow(glide, t / length) * (1 + (vibrato * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, t / 0.3)));
            double sum = 0;
            for (var p = 0; p < partials.Length; p++)
            {
                var f = frequency * partials[p].Multiple * bend;
                if (f >= rate / 2.0)
                {
                    continue;
                }

                phases[p] += 2 * Math.PI * f / rate;
                sum += partials[p].Level * Math.Sin(phases[p]);
            }

            buffer[first + n] += (float)(level * envelope * sum);
        }
    }

    /// <summary>Adds a burst of noise, low-passed at <paramref name="smoothing"/> (0..1, lower is darker) and high-passed when asked.</summary>
    public static void Noise(float[] buffer, int rate, Random random, double start, double length, double level, double decay, double smoothing, bool highPass)
    {
        var first = (int)(start * rate);
        var count = (int)(length * rate);
        double low = 0;
        double lastLow = 0;
        for (var n = 0; n < count && first + n < buffer.Length; n++)
        {
            var t = (double)n / rate;
            low += smoothing * ((random.NextDouble() * 2) - 1 - low);
            var value = highPass ? low - lastLow : low;
            lastLow = low;
            buffer[first + n] += (float)(level * Envelope(t, length, 0.002, decay, Math.Min(0.02, length / 3)) * value);
        }
    }

    /// <summary>A one-pole low-pass over the whole buffer, with its corner at <paramref name="cornerHz"/>.</summary>
    public static void LowPass(float[] buffer, int rate, double cornerHz)
    {
        var a = 1 - Math.Exp(-2 * Math.PI * cornerHz / rate);
        double state = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            state += a * (buffer[i] - state);
            buffer[i] = (float)state;
        }
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> at <paramref name="level"/>.</summary>
    public static void Mix(float[] target, float[] source, double level)
    {
        for (var i = 0; i < Math.Min(target.Length, source.Length); i++)
        {
            target[i] += (float)(level * source[i]);
        }
    }

    /// <summary>A simple feedback echo, for a little room around dry notes.</summary>
    public static void Echo(float[] buffer, int rate, double delaySeconds, double feedback, double wet)
    {
        var delay = (int)(delaySeconds * rate);
        var line = new float[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            var echoed = i >= delay ? line[i - delay] : 0f;
            line[i] = buffer[i] + (float)(feedback * echoed);
            buffer[i] += (float)(wet * echoed);
        }
    }

    /// <summary>
    /// Finishes a clip: removes any offset, scales it so its peak is <paramref name="peakDb"/> dBFS, and
    /// fades the first and last milliseconds to zero so the file starts and ends silent.
    /// </summary>
    public static float[] Finish(float[] buffer, int rate, double peakDb, double fadeInSeconds = 0.004, double fadeOutSeconds = 0.02)
    {
        double mean = 0;
        foreach (var s in buffer)
        {
            mean += s;
        }

        mean /= Math.Max(1, buffer.Length);
        double peak = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= (float)mean;
            peak = Math.Max(peak, Math.Abs(buffer[i]));
        }

        var gain = peak > 0 ? Math.Pow(10, peakDb / 20) / peak : 0;
        var fadeIn = (int)(fadeInSeconds * rate);
        var fadeOut = (int)(fadeOutSeconds * rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var fade = 1.0;
            if (i < fadeIn)
            {
                fade = SmoothStep((double)i / fadeIn);
            }

            var fromEnd = buffer.Length - 1 - i;
            if (fromEnd < fadeOut)
            {
                fade *= SmoothStep((double)fromEnd / fadeOut);
            }

            buffer[i] = (float)(buffer[i] * gain * fade);
        }

        return buffer;
    }

    private static double Envelope(double t, double length, double attack, double decay, double release)
    {
        if (t >= length)
        {
            return 0;
        }

        var value = t < attack ? SmoothStep(t / attack) : 1.0;
        if (!double.IsPositiveInfinity(decay))
        {
            value *= Math.Exp(-Math.Max(0, t - attack) / decay);
        }

        var left = length - t;
        if (left < release)
        {
            value *= SmoothStep(left / release);
        }

        return value;
    }

    private static double SmoothStep(double x) => 0.5 - (0.5 * Math.Cos(Math.PI * Math.Clamp(x, 0, 1)));
}
