namespace Zelvo.Sound;

/// <summary>The sound service.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the sound work.</remarks>
public sealed class XSoundMgr : IXSound
{
}
