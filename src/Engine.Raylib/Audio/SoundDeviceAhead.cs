using System.Runtime.ExceptionServices;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.Engine.Raylib.Audio;

/// <summary>
/// Opens the sound device ahead, on a thread of its own named "Sound device opening", while the
/// main thread opens the window: opening it takes tens of milliseconds (the sound server's
/// connection, or the search of a machine that has no device). The next
/// <see cref="RaylibAudioBackend"/> takes the opened device over; without a start, or after that
/// one, a backend opens the device itself.
/// </summary>
/// <remarks>
/// The thread makes only the sound library's device calls, which share nothing with the window's,
/// and touches no engine object. Its failure (an exception) is kept and rethrown by the backend
/// that takes the device over, as that backend's own opening would have thrown it.
/// </remarks>
public static class SoundDeviceAhead
{
    private const int Idle = 0;
    private const int Opening = 1;

    private static int sState;
    private static Thread? sOpening;
    private static Exception? sFailure;

    /// <summary>Starts opening the sound device; does nothing while an opening ahead is waiting to be taken over. Call on the thread that will open the window, before it does.</summary>
    public static void Start()
    {
        if (Interlocked.CompareExchange(ref sState, Opening, Idle) != Idle)
        {
            return;
        }

        // Both install process-wide handlers that the window's start also installs: done here, on
        // the caller's thread, the window's start finds them in place.
        RaylibLog.Attach();
        AlsaErrors.Silence();
        sFailure = null;
        sOpening = new Thread(Open) { Name = "Sound device opening", IsBackground = true };
        sOpening.Start();
    }

    /// <summary>Opens the device for a backend: takes over the one opened ahead (waiting for its end), or opens it on the calling thread.</summary>
    internal static void OpenForBackend()
    {
        if (Volatile.Read(ref sState) == Opening && sOpening is { } opening)
        {
            opening.Join();
            sOpening = null;
            var failure = sFailure;
            sFailure = null;
            Volatile.Write(ref sState, Idle);
            if (failure is not null)
            {
                ExceptionDispatchInfo.Throw(failure);
            }

            return;
        }

        RaylibLog.Attach();
        AlsaErrors.Silence();
        OpenDevice();
    }

    private static void Open()
    {
        try
        {
            OpenDevice();
        }
#pragma warning disable CA1031 // kept for the backend that takes the device over, which rethrows it
        catch (Exception e)
#pragma warning restore CA1031
        {
            sFailure = e;
        }
    }

    // The sound library's own warnings about a missing device would repeat the backend's one line.
    private static void OpenDevice()
    {
        using (RaylibLog.OnlyErrorsOnThisThread())
        {
            RaylibApi.InitAudioDevice();
        }
    }
}
