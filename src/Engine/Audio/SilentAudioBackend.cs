using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Audio;

/// <summary>
/// No device: a voice "plays" for its clip's length of real time and then ends, a looped one until
/// stopped, so code that waits for the end of a sound behaves as with a device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> mVoices = new();
    private readonly List<int> mEnded = new();
    private int mLastId;

    /// <inheritdoc />
    public bool HasDevice => false;

    /// <inheritdoc />
    public int Play(AudioClip clip, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++mLastId;
        mVoices[id] = new Voice(clip.Length, loop);
        return id;
    }

    /// <inheritdoc />
    public void Stop(int voice) => mVoices.Remove(voice);

    /// <inheritdoc />
    public bool IsPlaying(int voice) => mVoices.ContainsKey(voice);

    /// <inheritdoc />
    public void Update(float deltaSeconds)
    {
        foreach (var (id, voice) in mVoices)
        {
            if (voice.Loop)
            {
                continue;
            }

            voice.Remaining -= deltaSeconds;
            if (voice.Remaining <= 0)
            {
                mEnded.Add(id);
            }
        }

        foreach (var id in mEnded)
        {
            mVoices.Remove(id);
        }

        mEnded.Clear();
    }

    /// <inheritdoc />
    public void Dispose() => mVoices.Clear();

    private sealed class Voice(float length, bool loop)
    {
        public float Remaining { get; set; } = length;

        public bool Loop { get; } = loop;
    }
}
