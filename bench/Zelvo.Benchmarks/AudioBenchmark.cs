using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Audio;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Raylib.Audio;
using Zelvo.Sound;

namespace Zelvo.Benchmarks;

/// <summary>
/// Sound on the desktop backend with a real device (ALSA's null device, which takes sound into
/// nothing): starting an effect again on an audio source and on the game's "sfx"-like sound track,
/// and a frame, and its audio update alone, while the game's first music piece streams. The
/// clips are the game's own. Starting on the source and the frames must allocate nothing; the
/// audio update must stay well under 0.2 ms.
/// </summary>
[MemoryDiagnoser]
public partial class AudioBenchmark
{
    private readonly string mHome = Directory.CreateTempSubdirectory("zelvo-bench-audio-").FullName;
    private EngineHost mHost = null!;
    private AudioSource mEffect = null!;
    private SoundTrack mTrack = null!;

    [GlobalSetup]
    public void Setup()
    {
        // ALSA reads the home folder's configuration when the device opens.
        File.WriteAllText(Path.Combine(mHome, ".asoundrc"), "pcm.!default { type null }\n");
        _ = setenv("HOME", mHome, 1);
        _ = setenv("PULSE_SERVER", "unix:/nonexistent", 1);
        var audio = new RaylibAudioBackend();
        if (!audio.HasDevice)
        {
            throw new InvalidOperationException("The null sound device did not open: the benchmark would measure the silent backend.");
        }

        mHost = new EngineHost(new EngineHostOptions { Audio = audio });
        var folder = Path.Combine(RepositoryRoot(), "content", "Assets", "Game", "Audio");
        var hit = new AudioClip("sfx_hit", File.ReadAllBytes(Path.Combine(folder, "sfx_hit.wav")));
        var music = new AudioClip("music_morning", File.ReadAllBytes(Path.Combine(folder, "music_morning.wav")));

        var musicSource = new GameObject("music").AddComponent<AudioSource>();
        musicSource.Clip = music;
        musicSource.Loop = true;
        musicSource.Play();
        mEffect = new GameObject("effect").AddComponent<AudioSource>();
        mEffect.Clip = hit;
        mEffect.Play();

        ProcessScope.I.Core.CreateContainer().Singleton<XSoundMgr>().Alias<IXSound>();
        mTrack = (SoundTrack)XSound.I.CreateSoundTrack("sfx");
        mTrack.AddSoundClip(hit, "hit");
        mTrack.Play("hit");
        mHost.Step(10, 1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProcessScope.I.EndCore();
        mHost.Dispose();
        ProcessScope.Reset();
        Directory.Delete(mHome, recursive: true);
    }

    /// <summary>An effect started again on its audio source (its previous voice stops).</summary>
    [Benchmark]
    public void StartEffectOnSource() => mEffect.Play();

    /// <summary>
    /// An effect started again on a sound track as the game plays its effects (queued behind the
    /// one playing, then played at once: that one stops and its end-of-clip timer is cancelled),
    /// and the frame after, which drops the cancelled timer.
    /// </summary>
    [Benchmark]
    public void StartEffectOnTrackAndFrame()
    {
        mTrack.Play("hit");
        mTrack.DoPlay();
        mHost.Step();
    }

    /// <summary>A whole headless frame with the music streaming.</summary>
    [Benchmark]
    public void FrameWithMusicStreaming() => mHost.Step();

    /// <summary>The frame's audio update alone: feeding the music stream, checking the voices.</summary>
    [Benchmark]
    public void AudioUpdateWithMusicStreaming() => mHost.Audio.Update(1f / 60f);

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmarks inside the repository: Zelvo.sln not found.");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
