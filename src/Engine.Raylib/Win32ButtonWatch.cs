using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Zelvo.Engine.Logging;

namespace Zelvo.Engine.Raylib;

/// <summary>
/// Hears the main mouse button's messages to the window on Windows, by subclassing its window
/// procedure: each message is counted when it is a left button press or release, then passed on
/// unchanged to the procedure it replaced, which <see cref="Dispose"/> puts back.
/// </summary>
/// <remarks>
/// Windows calls a window's procedure on the thread that made the window, inside the window
/// library's poll: main thread only. Raylib has one window per process, so there is one watch at a
/// time, which the procedure (called with no context of ours) finds in a static field.
/// </remarks>
[SupportedOSPlatform("windows")]
internal sealed unsafe partial class Win32ButtonWatch : IButtonWatch
{
    private const string User32 = "user32.dll";
    private const int WindowProcedureIndex = -4; // GWLP_WNDPROC
    private const uint LeftButtonDown = 0x0201; // WM_LBUTTONDOWN
    private const uint LeftButtonUp = 0x0202; // WM_LBUTTONUP

    private static Win32ButtonWatch? sInstalled;

    private readonly nint mWindow;
    private readonly nint mPrevious;
    private readonly List<bool> mHeard = new();

    private Win32ButtonWatch(nint window, nint previous)
    {
        mWindow = window;
        mPrevious = previous;
    }

    /// <summary>A watch on <paramref name="window"/> (a window handle), or null where it cannot be had (the reason is logged).</summary>
    public static Win32ButtonWatch? Open(nint window)
    {
        // The pointer-sized window functions exist only in 64-bit user32; the builds are 64-bit.
        if (window == 0 || sInstalled is not null || !Environment.Is64BitProcess)
        {
            return null;
        }

        var previous = GetWindowLongPtrW(window, WindowProcedureIndex);
        if (previous == 0)
        {
            Log.Warning("[Raylib] The window's procedure could not be read: a click shorter than a frame may be lost.");
            return null;
        }

        // Installed before the switch, so the new procedure has somewhere to pass messages on to.
        var watch = new Win32ButtonWatch(window, previous);
        sInstalled = watch;
        delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint> procedure = &WindowProcedure;
        if (SetWindowLongPtrW(window, WindowProcedureIndex, (nint)procedure) == 0)
        {
            sInstalled = null;
            Log.Warning("[Raylib] The window's procedure could not be replaced: a click shorter than a frame may be lost.");
            return null;
        }

        return watch;
    }

    /// <inheritdoc />
    public void Read(List<bool> into)
    {
        into.AddRange(mHeard);
        mHeard.Clear();
    }

    public void Dispose()
    {
        if (sInstalled != this)
        {
            return;
        }

        _ = SetWindowLongPtrW(mWindow, WindowProcedureIndex, mPrevious);
        sInstalled = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint WindowProcedure(nint window, uint message, nuint wParam, nint lParam)
    {
        var watch = sInstalled!;
        if (message is LeftButtonDown or LeftButtonUp)
        {
            watch.mHeard.Add(message == LeftButtonDown);
        }

        return CallWindowProcW(watch.mPrevious, window, message, wParam, lParam);
    }

    [LibraryImport(User32)]
    private static partial nint GetWindowLongPtrW(nint window, int index);

    [LibraryImport(User32)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport(User32)]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);
}
