using Zelvo.Engine.Assets;
using Zelvo.Engine.Audio;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Tasks;

namespace Zelvo.Sound;

/// <summary>
/// A named player of clips: one <see cref="AudioSource"/> on its object "sTrack_" + name under the
/// sound root, a pool of named clips, a play list, a queue whose first clip plays next, a play
/// mode, and listeners for the end of a clip (in <see cref="E_PlayMode.single"/>) and of the list
/// (in <see cref="E_PlayMode.list"/>). The end of a clip is a one-shot timer of the clip's length.
/// </summary>
/// <remarks>
/// The end-of-clip timer that starts the next clip keeps that clip's timer, so a later play
/// cancels it rather than being cut short by it. Main thread only.
/// </remarks>
public sealed partial class SoundTrack : ISoundTrack
{
    private readonly string mSoundTrackName;
    private readonly XSoundMgr mBaseMgr;
    private readonly E_SwitchMode mSwitchMode = E_SwitchMode.wait;
    private readonly Dictionary<string, SmartAudioClip> mClip_Pool = new();
    private readonly List<SmartAudioClip> mPlayList = [];
    private readonly List<SmartAudioClip> mCachePlayList = [];
    private readonly Dictionary<int, Action<string, string>> mOnClipPlayEnd = new();
    private readonly Dictionary<int, Action> mOnListPlayEnd = new();
    private E_PlayMode mPlayMode = E_PlayMode.single;
    private SmartAudioClip? mCur_PlayingClip;

    // The end-of-clip timer, made at the first play and armed again for each clip; the handle is
    // set while a clip's end is pending on it, and counts its armings so the end of one clip can
    // tell whether the next was armed meanwhile.
    private OneShotTimer? mEndOfClipTimer;
    private OneShotTimer? mCurPlayerTimer;
    private long mTimerArmings;
    private readonly Action mOnClipEnd;

    /// <summary>Makes the track <paramref name="name"/> of <paramref name="mgr"/>, finding or creating its object and audio source.</summary>
    public SoundTrack(string name, XSoundMgr mgr)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(mgr);
        mSoundTrackName = name;
        mBaseMgr = mgr;
        mOnClipEnd = OnClipEnd;
        TrackGameObject = mgr.GetRootGameObject().FindOrCreateGameObject(XSoundConst.Sound_Track_Prefix + name);
        MainAudioSource = TrackGameObject.GetComponentOrAdd<AudioSource>();
        MainAudioSource.PlayOnAwake = false;
    }

    /// <summary>The player.</summary>
    public AudioSource MainAudioSource { get; }

    /// <summary>The track's object, "sTrack_" + its name under the sound root.</summary>
    public GameObject TrackGameObject { get; }

    /// <summary>The track's name.</summary>
    public string Name => mSoundTrackName;

    /// <summary>The play mode; <see cref="E_PlayMode.single"/> at first. Setting it is <see cref="SetPlayMode"/>.</summary>
    public E_PlayMode PlayMode
    {
        get => mPlayMode;
        set => mPlayMode = value;
    }

    /// <summary>How a named clip asked for while another plays is handled; always <see cref="E_SwitchMode.wait"/>.</summary>
    internal E_SwitchMode SwitchMode => mSwitchMode;

    /// <summary>The name of the clip playing now, or null.</summary>
    public string? CurrentClipName => mCur_PlayingClip?.Name;

    /// <summary>The names queued to play next, first first.</summary>
    internal IReadOnlyList<string> QueuedClipNames => mCachePlayList.ConvertAll(c => c.Name);

    /// <summary>Whether an end-of-clip timer is held (and so can be cancelled by the next play).</summary>
    internal bool HasPendingClipTimer => mCurPlayerTimer is not null;

    /// <inheritdoc />
    public float Volume
    {
        get => MainAudioSource.Volume;
        set => MainAudioSource.Volume = value;
    }

    /// <inheritdoc />
    public int Register_OnClipPlayEnd(Action<string, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = FreeListenerId(mOnClipPlayEnd);
        mOnClipPlayEnd[id] = callback;
        return id;
    }

    /// <inheritdoc />
    public ISoundTrack Remove_OnClipPlayEnd(int id)
    {
        mOnClipPlayEnd.Remove(id);
        return this;
    }

    /// <inheritdoc />
    public int Register_OnListPlayEnd(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = FreeListenerId(mOnListPlayEnd);
        mOnListPlayEnd[id] = callback;
        return id;
    }

    /// <inheritdoc />
    public ISoundTrack Remove_OnListPlayEnd(int id)
    {
        mOnListPlayEnd.Remove(id);
        return this;
    }

    /// <inheritdoc />
    public ISoundTrack AddSoundClip(AudioClip? clip, string name)
    {
        if (clip is null)
        {
            XLog.PrintW("[Zelvo] 音轨 " + mSoundTrackName + " 添加音频片段失败：传入的音频片段为空");
            return this;
        }

        mClip_Pool.TryAdd(name, new SmartAudioClip(clip, name));
        return this;
    }

    /// <inheritdoc />
    public ISoundTrack RemoveSoundClip(string name)
    {
        mClip_Pool.Remove(name);
        return this;
    }

    /// <inheritdoc />
    public bool IsSoundClipExist(string name) => mClip_Pool.ContainsKey(name);

    /// <inheritdoc />
    public ISoundTrack SetPlayModeById(int modeId)
    {
        if (modeId is >= 1 and <= 4)
        {
            mPlayMode = (E_PlayMode)(modeId - 1);
        }

        return this;
    }

    /// <inheritdoc />
    public ISoundTrack SetPlayMode(E_PlayMode playMode)
    {
        mPlayMode = playMode;
        return this;
    }

    /// <inheritdoc />
    public ISoundTrack AddToPlayList(string name)
    {
        if (mClip_Pool.TryGetValue(name, out var clip))
        {
            mPlayList.Add(clip);
        }

        return this;
    }

    /// <inheritdoc />
    public ISoundTrack Play()
    {
        mCachePlayList.Clear();
        if (mPlayList.Count > 0)
        {
            mCachePlayList.Add(mPlayList[0]);
        }

        DoPlay();
        return this;
    }

    /// <inheritdoc />
    public ISoundTrack Play(string name)
    {
        if (!mClip_Pool.TryGetValue(name, out var clip))
        {
            XLog.PrintW("[Zelvo] 音轨 :" + mSoundTrackName + " ，播放指定音频片段 " + name + " 不存在");
            return this;
        }

        if (mCur_PlayingClip is not null && mSwitchMode == E_SwitchMode.wait)
        {
            mCachePlayList.Add(clip);
            return this;
        }

        mCachePlayList.Clear();
        mCachePlayList.Add(clip);
        DoPlay();
        return this;
    }

    /// <summary>Plays the head of the queue, stopping what plays; warns when the queue is empty.</summary>
    public void DoPlay()
    {
        if (mCur_PlayingClip is not null)
        {
            StopCurrent();
        }

        if (mCachePlayList.Count == 0)
        {
            XLog.PrintW("[Zelvo] 音轨 " + mSoundTrackName + " 播放失败：音频缓存队列为空");
            return;
        }

        var clip = mCachePlayList[0];
        mCur_PlayingClip = clip;
        MainAudioSource.Clip = clip.OriginClip;
        ArmEndOfClip(clip.OriginClip.Length);
        MainAudioSource.Play();
        mCachePlayList.RemoveAt(0);
    }

    /// <summary>Stops the clip playing and cancels its timer; the track keeps its pool, list and queue.</summary>
    internal void StopCurrent()
    {
        MainAudioSource.Stop();
        mCur_PlayingClip = null;
        mCurPlayerTimer?.Cancel();
        mCurPlayerTimer = null;
    }

    // A service that has ended (its core was replaced) arms nothing more.
    private void ArmEndOfClip(double seconds)
    {
        if (mBaseMgr.IsDisposed)
        {
            return;
        }

        mEndOfClipTimer ??= EngineHost.Current.Timers.CreateOneShot(mOnClipEnd);
        mEndOfClipTimer.Start(seconds);
        mCurPlayerTimer = mEndOfClipTimer;
        mTimerArmings++;
    }

    private void OnClipEnd()
    {
        var armings = mTimerArmings;
        XLog.Print("播放器：播放Clip计时器触发");
        switch (mPlayMode)
        {
            case E_PlayMode.single:
                var name = mCur_PlayingClip?.Name ?? "";
                foreach (var listener in mOnClipPlayEnd.Values.ToArray())
                {
                    listener(name, "");
                }

                // A listener that started another clip keeps it.
                if (mTimerArmings == armings)
                {
                    mCur_PlayingClip = null;
                    mCurPlayerTimer = null;
                }

                break;
            case E_PlayMode.single_loop:
                if (mCur_PlayingClip is { } current)
                {
                    mCachePlayList.Add(current);
                }

                DoPlay();
                break;
            default:
                PlayNextOfList();
                break;
        }

        // Only the timer that fired is forgotten: one armed above for the next clip is kept.
        if (mTimerArmings == armings)
        {
            mCurPlayerTimer = null;
        }
    }

    private void PlayNextOfList()
    {
        if (mPlayList.Count == 0)
        {
            return;
        }

        var position = Math.Max(0, mPlayList.FindIndex(c => c.Name == mCur_PlayingClip?.Name));
        var next = position + 1;
        if (next >= mPlayList.Count)
        {
            if (mPlayMode == E_PlayMode.list)
            {
                foreach (var listener in mOnListPlayEnd.Values.ToArray())
                {
                    listener();
                }
            }

            next = 0;
        }

        mCachePlayList.Add(mPlayList[next]);
        DoPlay();
    }

    private static int FreeListenerId<T>(Dictionary<int, T> listeners)
    {
        var id = EngineHost.Current.Random.Range(99, 999);
        while (listeners.ContainsKey(id))
        {
            id++;
        }

        return id;
    }
}
