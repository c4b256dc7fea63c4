using System.Diagnostics.CodeAnalysis;

namespace Zelvo.Sound;

public sealed partial class SoundTrack
{
    /// <summary>What a track plays when a clip ends.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    public enum E_PlayMode
    {
        /// <summary>Nothing more; the clip-end listeners are told.</summary>
        single = 0,

        /// <summary>The same clip again.</summary>
        single_loop = 1,

        /// <summary>The next clip of the play list; at its end the list-end listeners are told and the list starts again.</summary>
        list = 2,

        /// <summary>The next clip of the play list, starting again after the last.</summary>
        list_loop = 3,
    }
}
