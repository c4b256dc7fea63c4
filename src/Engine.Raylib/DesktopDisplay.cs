using System.Runtime.InteropServices;

namespace Zelvo.Engine.Raylib;

/// <summary>Tells whether a window can be opened here, before anything native is touched.</summary>
/// <remarks>
/// On Linux the window library crashes the process (a segmentation fault, which no handler can
/// catch) when it cannot reach an X server, so the app asks first and exits with a reason instead.
/// </remarks>
public static class DesktopDisplay
{
    private static nint sConnection;

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not, in one line.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "No display: DISPLAY is not set (run under an X server, or use xvfb-run).";
            return false;
        }

        return CanOpenX11(display, out reason);
    }

    // Opening a connection is the only reliable test: DISPLAY may name a server that is gone. The
    // first connection that opens stays open for the life of the process: an X server that resets
    // when its last client leaves (Xvfb does) refuses connections while it resets, so closing the
    // probe could make the window library's own connection, right after, fail.
    private static unsafe bool CanOpenX11(string display, out string reason)
    {
        reason = "";
        if (sConnection != 0)
        {
            return true;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "No display: libX11.so.6 is missing (install the libx11-6 package).";
            return false;
        }

        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var connection = open(null); // null reads DISPLAY, as the window library will
        if (connection == 0)
        {
            reason = $"No display: cannot connect to the X server \"{display}\".";
            return false;
        }

        sConnection = connection;
        return true;
    }
}
