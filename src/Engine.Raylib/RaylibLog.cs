using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zelvo.Engine.Logging;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.Engine.Raylib;

/// <summary>Sends raylib's own messages (warnings and worse) to the engine's log, prefixed "[raylib]".</summary>
internal static class RaylibLog
{
    private static bool sAttached;

    // Messages below this level from the current thread are dropped (All, the default: none is).
    [ThreadStatic]
    private static TraceLogLevel sFloor;

    /// <summary>Installs the callback; later calls do nothing. Call before raylib is first used.</summary>
    public static unsafe void Attach()
    {
        if (sAttached)
        {
            return;
        }

        sAttached = true;
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibApi.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Until the result is disposed, drops this thread's messages below errors; the other threads' pass as before.</summary>
    public static OnlyErrors OnlyErrorsOnThisThread()
    {
        sFloor = TraceLogLevel.Error;
        return default;
    }

    // Raylib may call this from its audio thread; the log is thread-safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMessage(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)sFloor)
        {
            return;
        }

        var text = "[raylib] " + Raylib_cs.Logging.GetLogMessage((nint)format, (nint)args);
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                Log.Error(text);
                break;
            case TraceLogLevel.Warning:
                Log.Warning(text);
                break;
            default:
                Log.Info(text);
                break;
        }
    }

    /// <summary>Ends <see cref="OnlyErrorsOnThisThread"/>.</summary>
    public readonly struct OnlyErrors : IDisposable
    {
        /// <inheritdoc />
        public void Dispose() => sFloor = TraceLogLevel.All;
    }
}
