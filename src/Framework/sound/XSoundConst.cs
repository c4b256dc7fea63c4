namespace Zelvo.Sound;

/// <summary>Names of the sound service's scene objects.</summary>
public static class XSoundConst
{
    /// <summary>The sound root, a child of the framework's root object.</summary>
    public const string Sound_Base_GameObject = "XSound";

    /// <summary>A track's object is this followed by the track's name.</summary>
    public const string Sound_Track_Prefix = "sTrack_";
}
