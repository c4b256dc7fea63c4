namespace Zelvo.Sound;

/// <summary>
/// One player of clips: a pool of named clips, a play list, a queue of clips to play next, a play
/// mode and listeners for the end of a clip and of the list. Operations that return the track
/// return it for chaining.
/// </summary>
/// <remarks>Main thread only.</remarks>
public interface ISoundTrack
{
    /// <summary>Adds a clip-end listener (given the clip's name and ""); returns its id.</summary>
    int Register_OnClipPlayEnd(Action<string, string> callback);

    /// <summary>Removes a clip-end listener; an unknown id is ignored.</summary>
    ISoundTrack Remove_OnClipPlayEnd(int id);

    /// <summary>Adds a list-end listener; returns its id.</summary>
    int Register_OnListPlayEnd(Action callback);

    /// <summary>Removes a list-end listener; an unknown id is ignored.</summary>
    ISoundTrack Remove_OnListPlayEnd(int id);

    /// <summary>Adds <paramref name="clip"/> to the pool under <paramref name="name"/>; a name already there keeps its clip.</summary>
    ISoundTrack AddSoundClip(Zelvo.Engine.Assets.AudioClip? clip, string name);

    /// <summary>Removes the name from the pool; the play list and the queue keep their entries.</summary>
    ISoundTrack RemoveSoundClip(string name);

    /// <summary>Whether the pool has a clip of that name.</summary>
    bool IsSoundClipExist(string name);

    /// <summary>1 single, 2 single loop, 3 list, 4 list loop; other values are ignored.</summary>
    ISoundTrack SetPlayModeById(int modeId);

    /// <summary>Sets the play mode.</summary>
    ISoundTrack SetPlayMode(SoundTrack.E_PlayMode playMode);

    /// <summary>Appends the pool's clip of that name to the play list; a name not in the pool is ignored.</summary>
    ISoundTrack AddToPlayList(string name);

    /// <summary>Plays the play list from its first clip.</summary>
    ISoundTrack Play();

    /// <summary>Plays the pool's clip of that name; while a clip plays it is queued behind it.</summary>
    ISoundTrack Play(string name);

    /// <summary>The track's loudness, 0 to 1, applied to its audio source at once.</summary>
    float Volume { get; set; }
}
