namespace Zelvo.Sound;

/// <summary>The sound service: named sound tracks.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the sound work.</remarks>
public interface IXSound
{
}
