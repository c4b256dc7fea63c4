using System.Diagnostics.CodeAnalysis;

namespace Zelvo.Sound;

public sealed partial class SoundTrack
{
    /// <summary>What a clip asked for by name does while another plays.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    public enum E_SwitchMode
    {
        /// <summary>It is queued behind the one playing.</summary>
        wait = 0,

        /// <summary>It replaces the one playing.</summary>
        cover = 1,
    }
}
