/*
 * Plays generated WAV clips through the sound backend and checks its voices, its clip counters and
 * the warnings it logs. A test first calls UseAlsa, directly or through OpenAudio, because the
 * configuration must be in place before a device is opened. Time passes for the backend through
 * Update, which the tests call by hand. The home folder, the environment and the log capture
 * belong to one test instance, and Dispose ends them after the test's own backend has been closed.
 */
using System.Buffers.Binary;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Raylib.Audio;

namespace Zelvo.EndToEnd.Tests.Backend;

/// <summary>
/// The sound backend on a real sound device (ALSA's null device, which plays into nothing) and
/// with none. The device is picked by the ALSA configuration in a temporary home folder.
/// </summary>
public sealed class AudioTests : IDisposable
{
    private readonly string mHome = Directory.CreateTempSubdirectory("zelvo-audio-").FullName;
    private readonly NativeEnvironment mEnvironment = new();
    private readonly LogCapture mLog = LogCapture.Start();

    [Fact]
    public void On_a_device_each_clip_is_decoded_once_voices_stop_alone_and_a_destroyed_clip_is_released()
    {
        using var audio = OpenAudio("pcm.!default { type null }");
        Assert.True(audio.HasDevice);
        var clip = new AudioClip("tone", Wave(seconds: 2));

        var first = audio.Play(clip);
        var second = audio.Play(clip, loop: true);

        Assert.NotEqual(first, second);
        Assert.True(audio.IsPlaying(first) && audio.IsPlaying(second));
        // Two voices are playing but the count is one: they share the decoded clip.
        Assert.Equal(1, audio.DecodedClipCount);

        audio.Stop(first);
        Assert.False(audio.IsPlaying(first));
        Assert.True(audio.IsPlaying(second));

        // No Update follows, so destroying the clip must itself end the looping voice and drop the
        // decoded sound.
        EngineObject.DestroyImmediate(clip);
        Assert.False(audio.IsPlaying(second));
        Assert.Equal(0, audio.DecodedClipCount);
        audio.Stop(second); // a voice that has ended: harmless
    }

    [Fact]
    public async Task On_a_device_a_long_clip_is_streamed_one_voice_at_a_time_until_its_end()
    {
        using var audio = OpenAudio("pcm.!default { type null }");
        // One second over the backend's own threshold, so the clip is streamed whatever that
        // constant is. The low rate keeps the file small, at 16,000 bytes a second.
        var music = new AudioClip("music", Wave(seconds: RaylibAudioBackend.StreamFromSeconds + 1, rate: 8000));

        var first = audio.Play(music, volume: 0.5f);
        audio.Update(0.016f);
        Assert.True(audio.IsPlaying(first));
        audio.SetVolume(first, 0.2f);
        // Playing a streamed clip again ends its earlier voice: the count stays at one and only
        // the second voice plays.
        var second = audio.Play(music);

        Assert.Equal(1, audio.StreamedClipCount);
        Assert.False(audio.IsPlaying(first));
        Assert.True(audio.IsPlaying(second));

        // The null device takes sound faster than real time: the stream reaches its end in a second or two.
        var started = Environment.TickCount64;
        var updates = 0;
        // The time limit only keeps the loop from running forever; if it is reached, the voice
        // still plays and the next assertion fails.
        while (audio.IsPlaying(second) && Environment.TickCount64 - started < 20_000)
        {
            audio.Update(0.016f);
            updates++;
            await Task.Delay(5);
        }

        Assert.False(audio.IsPlaying(second));
        // A stream that broke off at once would also have stopped playing; needing more than three
        // updates shows that it was fed piece by piece.
        Assert.True(updates > 3, $"the stream ended after {updates} updates");
        // Looped, so the voice cannot have ended by itself before the clip is destroyed.
        var looped = audio.Play(music, loop: true);
        EngineObject.DestroyImmediate(music);
        Assert.False(audio.IsPlaying(looped));
        Assert.Equal(0, audio.StreamedClipCount);
    }

    [Fact]
    public void On_a_device_a_clip_that_is_no_sound_is_reported_once_and_stays_silent()
    {
        using var audio = OpenAudio("pcm.!default { type null }");
        // Begins like a WAV file but holds no readable sound, so the decoder itself has to refuse
        // it.
        var clip = new AudioClip("noise", "RIFF....WAVEjunk"u8);

        var voice = audio.Play(clip);
        audio.Play(clip);

        Assert.False(audio.IsPlaying(voice));
        Assert.Equal(
            ["[Audio] The clip noise is not a WAV, Ogg Vorbis or MP3 sound that can be played: it stays silent."],
            mLog.Messages(LogLevel.Warning).Where(m => m.StartsWith("[Audio]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_device_voices_play_silently_for_their_length()
    {
        // Relies on the machine having no card 99, which makes the opening fail.
        using var audio = OpenAudio("pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }");
        Assert.False(audio.HasDevice);
        Assert.Contains("[Audio] No sound device could be opened: sound is off.", mLog.Messages(LogLevel.Warning));

        var voice = audio.Play(new AudioClip("tone", Wave(seconds: 0.5)));
        // Without a device the voice's length is counted in Update's seconds: after 0.4 of 0.5 it
        // still plays, after 0.4 + 0.2 = 0.6 it has ended.
        audio.Update(0.4f);
        Assert.True(audio.IsPlaying(voice));
        audio.Update(0.2f);
        Assert.False(audio.IsPlaying(voice));
    }

    [Fact]
    public void A_device_opened_ahead_is_taken_over_by_the_next_backend_and_the_one_after_opens_its_own()
    {
        UseAlsa("pcm.!default { type null }");
        SoundDeviceAhead.Start();
        SoundDeviceAhead.Start(); // still waiting to be taken over: no second opening
        // The block closes the backend that took over the waiting device, so the one made after it
        // has to open another.
        using (var ahead = new RaylibAudioBackend())
        {
            Assert.True(ahead.HasDevice);
            Assert.True(ahead.IsPlaying(ahead.Play(new AudioClip("tone", Wave(seconds: 0.5)))));
        }

        using var own = new RaylibAudioBackend();
        Assert.True(own.HasDevice);
        // A failed opening would have left a warning, so an empty list covers both devices.
        Assert.Empty(mLog.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_device_an_opening_ahead_says_so_once_and_the_backend_plays_silently()
    {
        UseAlsa("pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }");
        SoundDeviceAhead.Start();
        using var audio = new RaylibAudioBackend();

        Assert.False(audio.HasDevice);
        // Comparing the whole list shows that the failed opening ahead and the backend do not both
        // report it.
        Assert.Equal(["[Audio] No sound device could be opened: sound is off."], mLog.Messages(LogLevel.Warning));
    }

    public void Dispose()
    {
        mEnvironment.Dispose();
        mLog.Dispose();
        Directory.Delete(mHome, recursive: true);
    }

    // ALSA reads ~/.asoundrc each time a device is opened; PulseAudio, where installed, would be
    // asked first, so it is pointed at a server that is not there.
    private RaylibAudioBackend OpenAudio(string alsaConfig)
    {
        UseAlsa(alsaConfig);
        return new RaylibAudioBackend();
    }

    private void UseAlsa(string alsaConfig)
    {
        File.WriteAllText(Path.Combine(mHome, ".asoundrc"), alsaConfig + "\n");
        mEnvironment.Set("HOME", mHome).Set("PULSE_SERVER", "unix:/nonexistent");
    }

    /// <summary>A mono 16-bit PCM WAV file of a quiet square wave.</summary>
    internal static byte[] Wave(double seconds, int rate = 22050)
    {
        // The cast drops a fraction of a sample: 0.5 seconds at 22,050 Hz gives 11,025 samples and
        // a file of 44 + 22,050 bytes.
        var samples = (int)(seconds * rate);
        var bytes = new byte[44 + (2 * samples)];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the tag and the size field itself, hence 8 bytes less than the
        // file.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // Bytes per second, then bytes per sample frame and bits per sample: one channel of two
        // bytes makes 2 * rate, 2 and 16. The three must agree with each other.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 2 * rate);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), 2 * samples);
        for (var i = 0; i < samples; i++)
        {
            // The sign flips every 50 samples, so a full wave takes 100: 220.5 Hz at the default
            // rate, 80 Hz at 8,000.
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (2 * i)), (short)((i / 50) % 2 == 0 ? 2000 : -2000));
        }

        return bytes;
    }
}
