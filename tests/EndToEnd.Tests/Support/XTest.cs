using System.Runtime.InteropServices;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// Real pointer input through the X server's test extension (XTEST, on in Xvfb): the events reach
/// the window as a mouse's would, through the window library's own event handling.
/// </summary>
internal static partial class XTest
{
    private static nint sDisplay;

    /// <summary>Whether the test extension's library is there.</summary>
    public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out _);

    /// <summary>Moves the pointer to screen pixel (x, y), presses and releases the left button at once, and waits until the server has handled it.</summary>
    public static void InstantClick(int x, int y)
    {
        MoveTo(x, y);
        Button(down: true);
        Button(down: false);
    }

    /// <summary>Moves the pointer to screen pixel (x, y).</summary>
    public static void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(Display(), -1, x, y, 0);
        _ = XSync(Display(), 0);
    }

    /// <summary>Presses or releases the left button where the pointer is.</summary>
    public static void Button(bool down)
    {
        _ = XTestFakeButtonEvent(Display(), 1, down ? 1 : 0, 0);
        _ = XSync(Display(), 0);
    }

    /// <summary>Moves the pointer to the middle of the screen, where a window the window library centred is.</summary>
    public static void MoveToScreenCentre()
    {
        var display = Display();
        var screen = XDefaultScreen(display);
        MoveTo(XDisplayWidth(display, screen) / 2, XDisplayHeight(display, screen) / 2);
    }

    /// <summary>Presses and releases the key of X key symbol <paramref name="keysym"/> (0xFFC8 is F11).</summary>
    public static void Key(uint keysym)
    {
        var display = Display();
        var code = XKeysymToKeycode(display, keysym);
        _ = XTestFakeKeyEvent(display, code, 1, 0);
        _ = XSync(display, 0);
        _ = XTestFakeKeyEvent(display, code, 0, 0);
        _ = XSync(display, 0);
    }

    private static nint Display()
    {
        if (sDisplay == 0)
        {
            sDisplay = XOpenDisplay(null);
            Assert.True(sDisplay != 0, "XTEST: cannot connect to the X server " + TestDisplay.Name);
        }

        return sDisplay;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
