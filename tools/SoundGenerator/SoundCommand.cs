using System.Globalization;

namespace Miravel.SoundGenerator;

/// <summary>
/// The command line: writes every clip of the game (effects and music) as WAV files into the
/// output folder, the same bytes on every run.
/// </summary>
internal static class SoundCommand
{
    public const string DefaultOutput = "content/Assets/Game/Audio";

    private const string Usage = "Usage: SoundGenerator [--out FOLDER]   (default: " + DefaultOutput + ", from the repository root)";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var folder = DefaultOutput;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                folder = args[++i];
            }
            else
            {
                error.WriteLine(Usage);
                return 2;
            }
        }

        Directory.CreateDirectory(folder);
        long total = 0;
        foreach (var clip in AllClips())
        {
            var bytes = WaveFile.Encode(clip);
            File.WriteAllBytes(Path.Combine(folder, clip.Name + ".wav"), bytes);
            total += bytes.Length;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clip.Name}.wav  {clip.Seconds:0.00} s  {clip.Rate} Hz  {bytes.Length / 1024.0:0.0} KiB"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total {total / 1024.0 / 1024.0:0.00} MiB"));
        return 0;
    }

    /// <summary>The game's clips, each from its own fixed seed.</summary>
    public static IEnumerable<Clip> AllClips()
    {
        foreach (var clip in Effects.All())
        {
            yield return clip;
        }

        foreach (var clip in Music.All())
        {
            yield return clip;
        }
    }
}
