using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Audio;

/// <summary>
/// Plays one clip at a time on its object, through the host's sound backend: play, stop, loop,
/// volume. With <see cref="PlayOnAwake"/> (off unless set) it starts each time it becomes enabled
/// and active. Disabling or destroying it stops its voice.
/// </summary>
/// <remarks>
/// Every start is written to the host's <see cref="EngineHost.PlayedSounds"/>. Long clips are
/// streamed by backends that can (music is not decoded whole). Starting a clip allocates nothing
/// of its own. Main thread only.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    [Serialized] private AudioClip? mClip;
    [Serialized] private bool mLoop;
    [Serialized] private float mVolume = 1f;
    [Serialized] private bool mPlayOnAwake;

    private IAudioBackend? mBackend;
    private int mVoice;

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops what plays.</summary>
    public AudioClip? Clip
    {
        get => mClip;
        set
        {
            if (!ReferenceEquals(mClip, value))
            {
                Stop();
                mClip = value;
            }
        }
    }

    /// <summary>Whether the next <see cref="Play"/> starts again at the clip's end, until stopped.</summary>
    public bool Loop
    {
        get => mLoop;
        set => mLoop = value;
    }

    /// <summary>Loudness from 0 to 1 (clamped); a playing voice follows at once.</summary>
    public float Volume
    {
        get => mVolume;
        set
        {
            mVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (mBackend is { } backend && mVoice != 0)
            {
                backend.SetVolume(mVoice, mVolume);
            }
        }
    }

    /// <summary>Whether the source starts its clip each time it becomes enabled and active; off by default.</summary>
    public bool PlayOnAwake
    {
        get => mPlayOnAwake;
        set => mPlayOnAwake = value;
    }

    /// <summary>Whether the clip started last is still playing.</summary>
    public bool IsPlaying => mBackend is { } backend && mVoice != 0 && backend.IsPlaying(mVoice);

    /// <summary>Starts <see cref="Clip"/> from its beginning, stopping what played; nothing without a clip.</summary>
    public void Play()
    {
        GameObject.EnsureMainThreadIfLive("AudioSource.Play");
        Stop();
        if (mClip is not { IsDestroyed: false } clip)
        {
            return;
        }

        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        mBackend = host.Audio;
        mVoice = mBackend.Play(clip, mLoop, mVolume);
        host.PlayedSounds.Add(new PlayedSound(clip.Name, GameObject.Name, host.Time.FrameCount, host.Clock.RealtimeSeconds, mLoop, mVolume));
    }

    /// <summary>Stops the voice, if one plays.</summary>
    public void Stop()
    {
        if (mBackend is { } backend && mVoice != 0)
        {
            backend.Stop(mVoice);
        }

        mVoice = 0;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (mPlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc />
    protected internal override void OnDestroy() => Stop();
}
