/*
 * Checks the silent audio backend, which plays nothing but counts down clip lengths as it is
 * updated. Two tests drive the backend directly with Update; the last goes through a host to show
 * that each frame passes real time on to it. The Wave helper builds the clips, here and for the
 * audio source tests.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Audio;

namespace Zelvo.Engine.Tests.Audio;

public sealed class SilentAudioBackendTests
{
    // A WAV header for 0.5 s of 16-bit mono sound at 1000 Hz (the length is all the silent backend reads).
    private static readonly AudioClip sHalfSecond = new("half", Wave(dataBytes: 1000, bytesPerSecond: 2000));

    [Fact]
    public void A_voice_plays_for_its_clip_s_length_of_updates_and_a_looped_one_until_stopped()
    {
        using var audio = new SilentAudioBackend();
        var once = audio.Play(sHalfSecond);
        var looped = audio.Play(sHalfSecond, loop: true);

        // The first update leaves 0.2 s of the clip, the second runs past its end; the looped
        // voice gets the same updates and goes on.
        audio.Update(0.3f);
        Assert.True(audio.IsPlaying(once));
        audio.Update(0.3f);
        Assert.False(audio.IsPlaying(once));
        Assert.True(audio.IsPlaying(looped));

        audio.Stop(looped);
        Assert.False(audio.IsPlaying(looped));
        Assert.False(audio.HasDevice);
    }

    [Fact]
    public void Voice_ids_are_never_reused_and_unknown_ones_are_harmless()
    {
        using var audio = new SilentAudioBackend();
        var first = audio.Play(sHalfSecond);
        audio.Stop(first);
        var second = audio.Play(sHalfSecond);

        // Ids start above zero and rise even after a voice was stopped, so an old id can't come to
        // mean a newer sound.
        Assert.True(first > 0 && second > first);
        audio.Stop(12345);
        Assert.False(audio.IsPlaying(12345));
    }

    [Fact]
    public void The_host_updates_its_audio_each_frame_with_real_time()
    {
        using var test = new TestHost();
        var voice = test.Host.Audio.Play(sHalfSecond);

        test.Host.Step(0.25);
        Assert.True(test.Host.Audio.IsPlaying(voice));
        test.Host.Time.TimeScale = 0; // a paused game still hears its sounds end
        test.Host.Step(0.3);
        Assert.False(test.Host.Audio.IsPlaying(voice));
    }

    /// <summary>
    /// Makes a WAV file whose length is dataBytes / bytesPerSecond seconds. The sample rate,
    /// channel count and samples stay zero, so use it where the length alone matters.
    /// </summary>
    internal static byte[] Wave(int dataBytes, int bytesPerSecond)
    {
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        // Size of the format chunk, then at 28 the bytes per second and at 40 the data size; the
        // length comes from the last two.
        BitConverter.TryWriteBytes(bytes.AsSpan(16), 16);
        BitConverter.TryWriteBytes(bytes.AsSpan(28), bytesPerSecond);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BitConverter.TryWriteBytes(bytes.AsSpan(40), dataBytes);
        return bytes;
    }
}
