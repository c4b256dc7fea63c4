namespace Zelvo.Engine.Audio;

/// <summary>One clip started by an <see cref="AudioSource"/>, as the host's <see cref="AudioPlayRecord"/> keeps it.</summary>
/// <param name="Clip">The clip's name.</param>
/// <param name="Source">The name of the scene object that played it.</param>
/// <param name="Frame">The frame it started in.</param>
/// <param name="RealtimeSeconds">The host clock's real time when it started.</param>
/// <param name="Loop">Whether it was started looped.</param>
/// <param name="Volume">Its loudness at the start, 0 to 1.</param>
public readonly record struct PlayedSound(string Clip, string Source, long Frame, double RealtimeSeconds, bool Loop, float Volume);
