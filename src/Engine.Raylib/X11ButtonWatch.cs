using System.Runtime.InteropServices;
using Zelvo.Engine.Logging;

namespace Zelvo.Engine.Raylib;

/// <summary>
/// Hears the main mouse button's presses and releases as the X server reports them, on a
/// connection of its own.
/// </summary>
/// <remarks>
/// It listens to the input extension's raw button events on the root window, which any number of
/// clients may select (the window's own button events belong to the window library). Raw events
/// carry no window: the backend counts them only while the pointer is over its window. Linux
/// only; elsewhere, or without the input extension, <see cref="Open"/> returns null. Main thread only.
/// </remarks>
internal sealed unsafe partial class X11ButtonWatch : IButtonWatch
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs.
    private const int EventSize = 24 * 8;

    private readonly nint mDisplay;
    private readonly int mOpcode;

    private X11ButtonWatch(nint display, int opcode)
    {
        mDisplay = display;
        mOpcode = opcode;
    }

    /// <summary>A watch on the X server the window is on, or null where there is none to be had (the reason is logged).</summary>
    public static X11ButtonWatch? Open()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(Xi, out _))
        {
            return null;
        }

        var display = XOpenDisplay(null);
        if (display == 0)
        {
            return null;
        }

        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
        {
            Log.Warning("[Raylib] The X server has no input extension 2: a click shorter than a frame may be lost.");
            _ = XCloseDisplay(display);
            return null;
        }

        // Mask bits for the two raw button events (3 bytes cover events 0 to 23).
        var mask = stackalloc byte[3];
        mask[0] = 0;
        mask[1] = 1 << (RawButtonPress - 8);
        mask[2] = 1 << (RawButtonRelease - 16);
        var selection = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = mask };
        _ = XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
        _ = XFlush(display);
        return new X11ButtonWatch(display, opcode);
    }

    /// <inheritdoc />
    public void Read(List<bool> into)
    {
        var buffer = stackalloc byte[EventSize];
        while (XPending(mDisplay) > 0)
        {
            _ = XNextEvent(mDisplay, buffer);
            var cookie = (XGenericEventCookie*)buffer;
            if (cookie->Type != GenericEvent || cookie->Extension != mOpcode || XGetEventData(mDisplay, cookie) == 0)
            {
                continue;
            }

            var raw = (XIRawEvent*)cookie->Data;
            if (raw->Detail == LeftButton && cookie->EventType is RawButtonPress or RawButtonRelease)
            {
                into.Add(cookie->EventType == RawButtonPress);
            }

            XFreeEventData(mDisplay, cookie);
        }
    }

    public void Dispose() => _ = XCloseDisplay(mDisplay);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
