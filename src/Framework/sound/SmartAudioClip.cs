using Zelvo.Engine.Assets;

namespace Zelvo.Sound;

/// <summary>A clip as a track knows it: the engine clip and the name it was added under.</summary>
public sealed class SmartAudioClip
{
    /// <summary>Makes the pair.</summary>
    public SmartAudioClip(AudioClip originClip, string name)
    {
        OriginClip = originClip;
        Name = name;
    }

    /// <summary>The engine clip.</summary>
    public AudioClip OriginClip { get; }

    /// <summary>The name in the track's pool.</summary>
    public string Name { get; }
}
