using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelvo.Engine.Raylib.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own error lines on stderr ("ALSA lib ... cannot find
/// card '0'", two dozen of them on a machine without a sound card, at every start): the sound
/// device's failure is reported once, in the log, by the backend instead.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool sSilenced;

    /// <summary>
    /// Installs a handler that drops ALSA's messages; call before the sound device is opened.
    /// Does nothing where ALSA is not installed, off Linux, or twice. The library stays loaded, so
    /// the sound library's own load of it finds the handler in place.
    /// </summary>
    public static void Silence()
    {
        if (sSilenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        sSilenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        _ = set(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments are all it reads here, and nothing is read
    // past them, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
