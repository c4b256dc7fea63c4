namespace Zelvo.Sound;

/// <summary>The sound service: named sound tracks.</summary>
/// <remarks>Main thread only.</remarks>
public interface IXSound
{
    /// <summary>The track of that name, made (with its object "sTrack_" + name) when there is none.</summary>
    ISoundTrack CreateSoundTrack(string name);

    /// <summary>Whether a track of that name was made.</summary>
    bool IsSoundTrackExist(string name);

    /// <summary>The track of that name, or null.</summary>
    ISoundTrack? GetSoundTrack(string name);
}
