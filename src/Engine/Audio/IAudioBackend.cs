using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Audio;

/// <summary>Plays audio clips: what a platform adds to the host for sound.</summary>
/// <remarks>
/// Main thread only. Each <see cref="Play"/> starts a voice, named by a positive id that the
/// backend never hands out twice; stopping, changing or asking about a finished or unknown voice is harmless.
/// </remarks>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound reaches a device. Without one, voices still play, silently, for their clip's length.</summary>
    bool HasDevice { get; }

    /// <summary>Starts playing <paramref name="clip"/>; returns the voice's id.</summary>
    /// <param name="clip">The clip to play.</param>
    /// <param name="loop">Start again at the end, until stopped.</param>
    /// <param name="volume">Loudness from 0 (silent) to 1 (as recorded).</param>
    int Play(AudioClip clip, bool loop = false, float volume = 1f);

    /// <summary>Stops a voice.</summary>
    void Stop(int voice);

    /// <summary>Whether a voice is still playing.</summary>
    bool IsPlaying(int voice);

    /// <summary>Changes a playing voice's loudness (0 to 1).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Advances voices by a frame of <paramref name="deltaSeconds"/> real time; called once per frame by the host.</summary>
    void Update(float deltaSeconds);
}
