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

    // Raylib may call this from its audio thread; the log is thread-safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMessage(int level, sbyte* format, sbyte* args)
    {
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
}
