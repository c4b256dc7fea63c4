using Zelvo.Engine.Objects;

namespace Zelvo.Sound;

/// <summary>
/// The sound service: named <see cref="SoundTrack"/>s under the sound root "XSound", a child of
/// the framework's root object "Zelvo". Tracks live as long as the service.
/// </summary>
/// <remarks>
/// The service belongs to one core: a soft restart disposes it, which stops every track and
/// cancels their end-of-clip timers. The root, the track objects and their audio sources stay
/// with the root object and are found again by the next core's service. Main thread only.
/// </remarks>
public sealed class XSoundMgr : IXSound, IDisposable
{
    private readonly GameObject mXSoundRootGameObject;
    private readonly Dictionary<string, SoundTrack> mDict_SoundTrack = new();

    /// <summary>Finds or creates the sound root under the framework's root object.</summary>
    public XSoundMgr()
    {
        mXSoundRootGameObject = ProcessScope.I.Root.FindOrCreateGameObject(XSoundConst.Sound_Base_GameObject);
    }

    /// <summary>Whether the service has been disposed: its tracks arm no more end-of-clip timers.</summary>
    internal bool IsDisposed { get; private set; }

    /// <inheritdoc />
    public ISoundTrack CreateSoundTrack(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!mDict_SoundTrack.TryGetValue(name, out var track))
        {
            track = new SoundTrack(name, this);
            mDict_SoundTrack[name] = track;
        }

        return track;
    }

    /// <inheritdoc />
    public bool IsSoundTrackExist(string name) => mDict_SoundTrack.ContainsKey(name);

    /// <inheritdoc />
    public ISoundTrack? GetSoundTrack(string name) => mDict_SoundTrack.GetValueOrDefault(name);

    /// <summary>The sound root "XSound".</summary>
    public GameObject GetRootGameObject() => mXSoundRootGameObject;

    /// <summary>Stops every track and cancels the pending end-of-clip timers.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        foreach (var track in mDict_SoundTrack.Values)
        {
            if (!track.MainAudioSource.IsDestroyed)
            {
                track.StopCurrent();
            }
        }
    }
}
