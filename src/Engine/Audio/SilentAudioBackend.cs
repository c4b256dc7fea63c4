using System.Runtime.InteropServices;
using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Audio;

/// <summary>
/// No device: a voice "plays" for its clip's length of real time and then ends, a looped one until
/// stopped, so code that waits for the end of a sound behaves as with a device.
/// </summary>
/// <remarks>Starting a voice and a frame's update allocate nothing once the voice table has grown to the voices in play.</remarks>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> mVoices = new();
    private readonly List<int> mEnded = new();
    private int mLastId;

    /// <inheritdoc />
    public bool HasDevice => false;

    /// <inheritdoc />
    public int Play(AudioClip clip, bool loop = false, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++mLastId;
        mVoices[id] = new Voice { Remaining = clip.Length, Loop = loop };
        return id;
    }

    /// <inheritdoc />
    public void Stop(int voice) => mVoices.Remove(voice);

    /// <inheritdoc />
    public bool IsPlaying(int voice) => mVoices.ContainsKey(voice);

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
    }

    /// <inheritdoc />
    public void Update(float deltaSeconds)
    {
        foreach (var id in mVoices.Keys)
        {
            ref var voice = ref CollectionsMarshal.GetValueRefOrNullRef(mVoices, id);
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

    private struct Voice
    {
        public float Remaining;
        public bool Loop;
    }
}
