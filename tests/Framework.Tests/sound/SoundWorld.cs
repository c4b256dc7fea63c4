using System.Buffers.Binary;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Sound;

namespace Zelvo.Tests.Sound;

/// <summary>
/// A <see cref="FrameworkFixture"/> whose container binds the sound service as start-up does, on
/// the headless host's silent backend (clips last their real length) and its manual clock.
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    public SoundWorld()
    {
        Fx = new FrameworkFixture();
        ProcessScope.I.Core.CreateContainer().Singleton<XSoundMgr>().Alias<IXSound>();
    }

    public FrameworkFixture Fx { get; }

    public EngineHost Host => Fx.Host;

    public LogCapture Log => Fx.Log;

    /// <summary>The names of the clips started so far, in order.</summary>
    public List<string> Played => Host.PlayedSounds.Snapshot().Select(p => p.Clip).ToList();

    /// <summary>A track with a clip of each (name, seconds) in its pool.</summary>
    public static SoundTrack Track(string name, params (string Name, double Seconds)[] clips)
    {
        var track = (SoundTrack)XSound.I.CreateSoundTrack(name);
        foreach (var (clipName, seconds) in clips)
        {
            track.AddSoundClip(Clip(clipName, seconds), clipName);
        }

        return track;
    }

    /// <summary>Steps 0.1-second frames for <paramref name="seconds"/> of clock time.</summary>
    public void Wait(double seconds) => Host.Step((int)Math.Round(seconds * 10), 0.1);

    /// <summary>A silent mono 16-bit WAV clip of that length.</summary>
    public static AudioClip Clip(string name, double seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        var bytes = new byte[44 + (2 * samples)];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 2 * rate);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), 2 * samples);
        return new AudioClip(name, bytes);
    }

    public void Dispose() => Fx.Dispose();
}
