using Zelvo.Engine.Assets;
using Zelvo.Engine.Graphs;

namespace Zelvo.Sound;

/// <summary>A clip and whether it loops.</summary>
public class SoundClipResNode : Node
{
    /// <summary>The clip.</summary>
    public AudioClip? clip;

    /// <summary>Whether it loops.</summary>
    public bool Loop;

    /// <inheritdoc />
    protected override void Init() => Name = "XSound Clip Config";
}
