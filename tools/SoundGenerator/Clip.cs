namespace Miravel.SoundGenerator;

/// <summary>One finished sound: its file name (without extension), sample rate and mono samples in -1..1.</summary>
internal sealed record Clip(string Name, int Rate, float[] Samples)
{
    /// <summary>Length in seconds.</summary>
    public double Seconds => (double)Samples.Length / Rate;
}
