namespace Miravel.SoundGenerator.Tests;

/// <summary>
/// The clips the game ships are the generator's, byte for byte, and stay within what the game
/// needs of them: every one starts and ends silent, the music is long enough to be streamed, and
/// all of it fits the repository's audio budget.
/// </summary>
public sealed class CommittedClipTests
{
    private const long AudioBudgetBytes = 3_000_000;

    private static readonly string sAudioFolder = Path.Combine(FindRoot(), SoundCommand.DefaultOutput);

    [Fact]
    public void Every_committed_clip_is_what_the_generator_writes_and_nothing_else_is_there()
    {
        var generated = SoundCommand.AllClips().ToDictionary(c => c.Name + ".wav", WaveFile.Encode);

        Assert.Equal(generated.Keys.Order(), Directory.GetFiles(sAudioFolder).Select(Path.GetFileName).Order());
        Assert.All(generated, pair => Assert.True(
            pair.Value.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(sAudioFolder, pair.Key))),
            $"{pair.Key} differs from the generator's: run tools/SoundGenerator and commit its output."));
        Assert.InRange(generated.Values.Sum(b => (long)b.Length), 0, AudioBudgetBytes);
    }

    [Fact]
    public void Clips_start_and_end_silent_peak_below_full_scale_and_music_is_long()
    {
        foreach (var clip in SoundCommand.AllClips())
        {
            Assert.Equal(0f, clip.Samples[0]);
            Assert.Equal(0f, clip.Samples[^1]);
            Assert.InRange(clip.Samples.Max(Math.Abs), 0.2f, 0.71f);
            if (clip.Name.StartsWith("music_", StringComparison.Ordinal))
            {
                Assert.True(clip.Seconds > 15, $"{clip.Name} lasts {clip.Seconds:0.0} s");
            }
            else
            {
                Assert.True(clip.Seconds < 3, $"{clip.Name} lasts {clip.Seconds:0.0} s");
            }
        }
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository: no Zelvo.sln above " + AppContext.BaseDirectory);
    }
}
