using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Audio;

/// <summary>Plays audio clips: what a platform adds to the host for sound.</summary>
/// <remarks>
/// Main thread only. Each <see cref="Play"/> starts a voice, named by a positive id that the
/// backend never hands out twice; stopping or asking about a finished or unknown voice is harmless.
/// </remarks>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound reaches a device. Without one, voices still play, silently, for their clip's length.</summary>
    bool HasDevice { get; }

    /// <summary>Starts playing <paramref name="clip"/>; returns the voice's id.</summary>
    /// <param name="clip">The clip to play.</param>
    /// <param name="loop">Start again at the end, until stopped.</param>
    int Play(AudioClip clip, bool loop = false);

    /// <summary>Stops a voice.</summary>
    void Stop(int voice);

    /// <summary>Whether a voice is still playing.</summary>
    bool IsPlaying(int voice);

    /// <summary>Advances voices by a frame of <paramref name="deltaSeconds"/> real time; called once per frame by the host.</summary>
    void Update(float deltaSeconds);
}
