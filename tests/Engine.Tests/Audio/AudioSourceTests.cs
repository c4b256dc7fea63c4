/*
 * Checks the audio source component through a test host, with time moved by hand through Step so
 * that a clip's end falls on a known frame. Each test makes its own host first, because sources
 * report to that host's audio backend and its PlayedSounds record. A test sets up a source, plays
 * it, steps or changes the object, then reads IsPlaying and the record. The clip bytes come from
 * the Wave helper of the silent backend's tests.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Audio;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Tests.Audio;

/// <summary>The audio source component on the headless host's silent backend, which keeps clip lengths.</summary>
public sealed class AudioSourceTests
{
    /// <summary>
    /// 1000 bytes of sound at 2000 bytes per second make a clip of 0.5 s.
    /// </summary>
    private static readonly AudioClip sHalfSecond = new("half", SilentAudioBackendTests.Wave(dataBytes: 1000, bytesPerSecond: 2000));

    [Fact]
    public void A_source_plays_its_clip_for_its_length_loops_until_stopped_and_records_each_start()
    {
        using var test = new TestHost();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = sHalfSecond;
        source.Volume = 0.5f;

        source.Play();
        // After this step 0.3 s of 0.5 s have played; the next one brings it to 0.6 s, past the
        // end.
        test.Host.Step(0.3);
        Assert.True(source.IsPlaying);
        test.Host.Step(0.3);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // One second in all, twice the clip's length, so it is looping that keeps the voice alive
        // here.
        test.Host.Step(2, 0.5);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        // The second start carries frame 2 and 0.6 s because two steps of 0.3 s ran before it.
        // Records compare exactly, so the time is rounded first to drop floating-point error.
        Assert.Equal(
            [new PlayedSound("half", "speaker", 0, 0, false, 0.5f), new PlayedSound("half", "speaker", 2, 0.6, true, 0.5f)],
            test.Host.PlayedSounds.Snapshot().Select(p => p with { RealtimeSeconds = Math.Round(p.RealtimeSeconds, 3) }));
    }

    [Fact]
    public void Without_a_clip_play_does_nothing_and_changing_the_clip_disabling_or_destroying_stops_the_voice()
    {
        using var test = new TestHost();
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, test.Host.PlayedSounds.TotalCount);

        source.Clip = sHalfSecond;
        source.Loop = true;
        source.Play();
        source.Clip = new AudioClip("other", SilentAudioBackendTests.Wave(dataBytes: 1000, bytesPerSecond: 2000));
        Assert.False(source.IsPlaying);

        source.Play();
        go.SetActive(false);
        Assert.False(source.IsPlaying);
        // Becoming active again does not resume the voice, although Loop is still set.
        go.SetActive(true);
        Assert.False(source.IsPlaying);

        source.Play();
        EngineObject.DestroyImmediate(go);
        // The source is gone, so the backend is asked directly. Three Play calls had a clip, and
        // their voices are expected under the ids 1 to 3.
        Assert.False(test.Host.Audio.IsPlaying(1) || test.Host.Audio.IsPlaying(2) || test.Host.Audio.IsPlaying(3));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_source_plays_on_awake_only_when_asked_to(bool playOnAwake, int expectedStarts)
    {
        using var test = new TestHost();
        var go = new GameObject("speaker");
        // The object is inactive before the component is added, so the clip and the flag can be
        // set before it wakes.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = sHalfSecond;
        source.PlayOnAwake = playOnAwake;

        go.SetActive(true);

        Assert.Equal(expectedStarts, test.Host.PlayedSounds.TotalCount);
        Assert.Equal(playOnAwake, source.IsPlaying);
    }

    /// <summary>
    /// NaN has its own case because it compares false with both bounds and would slip through a
    /// plain clamp.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_volume_is_kept_between_0_and_1(float set, float expected)
    {
        using var test = new TestHost();
        var source = new GameObject("speaker").AddComponent<AudioSource>();

        source.Volume = set;

        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void The_record_keeps_the_latest_starts_and_counts_them_all()
    {
        using var test = new TestHost();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = sHalfSecond;

        // Three starts more than the record holds, so the running total and the kept entries must
        // differ by three.
        for (var i = 0; i < AudioPlayRecord.Capacity + 3; i++)
        {
            source.Play();
        }

        Assert.Equal(AudioPlayRecord.Capacity + 3, test.Host.PlayedSounds.TotalCount);
        Assert.Equal(AudioPlayRecord.Capacity, test.Host.PlayedSounds.Snapshot().Count);
    }
}
