using System.Numerics;
using Raylib_cs;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Raylib.Rendering;
using Zelvo.Engine.Rendering;
using EngineFont = Zelvo.Engine.Assets.Font;
using EngineTexture = Zelvo.Engine.Assets.Texture2D;
using IPictureDecoder = Zelvo.Engine.Assets.IPictureDecoder;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.Engine.Raylib;

/// <summary>
/// The desktop backend: a native window (raylib over OpenGL) that reports the screen, mouse and
/// keyboard to the host and draws the host's draw list.
/// </summary>
/// <remarks>
/// <para>
/// One window per process, made by the constructor and closed by <see cref="Dispose"/>; main
/// thread only. A frame is presented at the end of <see cref="Render"/>, which also waits for the
/// target frame rate and collects the window's input events for the next frame's input phase.
/// </para>
/// <para>
/// Positions reported to the host are in window pixels with the origin at the lower-left corner.
/// A minimised window reports a size of 0 x 0 and draws nothing until it is restored.
/// </para>
/// <para>
/// F11 switches the window to full screen (borderless over the monitor, the desktop's resolution
/// kept) and back to its windowed size. Pictures are drawn from mipmapped textures with trilinear
/// filtering, so they stay sharp, without shimmering, at any window size.
/// </para>
/// </remarks>
public sealed class RaylibBackend : IEngineBackend, IRenderBackend, IClipboard
{
    // Raylib's automation event types (raylib has no managed enum for them).
    private const uint MouseButtonUpEvent = 5;
    private const uint MouseButtonDownEvent = 6;
    private const uint MousePositionEvent = 7;

    private readonly TextureCache mTextures = new();
    private readonly RaylibFonts mFonts;
    private readonly DrawListRenderer mRenderer;
    private readonly List<ScriptedClick> mClicks = new();
    private readonly IButtonWatch? mButtonWatch;
    private readonly List<bool> mRawButtons = new();
    private readonly HashSet<int> mQueuedKeys = new();

    // Presses the window system reported over the window that the window library's per-frame button
    // state has not shown yet, and whether some were already owed at the frame before.
    private int mPressesOwed;
    private bool mOwedBefore;

    // The window system applies a switch to or from full screen over a few frames, during which the
    // size reported is neither the old nor the new one for sure: the windowed size is not taken then.
    private const int SettleFrames = 30;
    private int mSettleFrames;
    private string? mScreenshotPath;
    private Vector2? mLastPointer;
    private bool mDrawing;
    private bool mDisposed;

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">
    /// There is no display to open it on (the message says why, in one line), or a window is already open.
    /// </exception>
    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        options ??= new RaylibBackendOptions();
        if (!DesktopDisplay.IsAvailable(out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        if (RaylibApi.IsWindowReady())
        {
            throw new InvalidOperationException("A window is already open: raylib has one per process, so dispose the other backend first.");
        }

        NativeHeap.ReturnLargeBlocksToSystem();

        RaylibLog.Attach();
        var flags = ConfigFlags.HighDpiWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        if (options.TargetFps > 0)
        {
            flags |= ConfigFlags.VSyncHint; // a hint: no effect where there is no vertical blank (Xvfb)
        }

        RaylibApi.SetConfigFlags(flags);
        RaylibApi.InitWindow(options.Width, options.Height, options.Title);
        if (!RaylibApi.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: see the [raylib] lines of the log.");
        }

        RaylibApi.SetTargetFPS(Math.Max(0, options.TargetFps));
        RaylibApi.SetExitKey(KeyboardKey.Null); // Esc belongs to the game, not to closing the window

        mFonts = new RaylibFonts(options.DefaultFont);
        mRenderer = new DrawListRenderer(mTextures, mFonts);
        mButtonWatch = OpenButtonWatch();
        WindowedSize = (options.Width, options.Height);
        if (options.FullScreen)
        {
            RaylibApi.ToggleBorderlessWindowed();
            mSettleFrames = SettleFrames;
        }
    }

    /// <summary>Raised after F11 switched the window to or from full screen.</summary>
    public event Action? FullScreenToggled;

    /// <summary>Whether the window covers the monitor, borderless.</summary>
    public bool IsFullScreen => (bool)RaylibApi.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's size in window pixels when it last was neither full screen nor minimised; full screen goes back to it.</summary>
    public (int Width, int Height) WindowedSize { get; private set; }

    /// <inheritdoc />
    public bool CloseRequested => !mDisposed && RaylibApi.WindowShouldClose();

    /// <inheritdoc />
    public IFontMetrics FontMetrics => mFonts;

    /// <inheritdoc />
    public IPictureDecoder PictureDecoder => mTextures.Decoder;

    /// <inheritdoc />
    public void OnTextureDecoding(EngineTexture texture) => mTextures.Expect(texture);

    /// <summary>
    /// The font of texts that name none; raylib's built-in font (ASCII only) when null. Starts as
    /// <see cref="RaylibBackendOptions.DefaultFont"/>; set it before the first frame when the font
    /// comes from the host's resource store, which exists only once the host does.
    /// </summary>
    public EngineFont? DefaultFont
    {
        get => mFonts.DefaultFont;
        set => mFonts.DefaultFont = value;
    }

    /// <summary>Frames presented so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>The textures made from texture assets.</summary>
    internal TextureCache Textures => mTextures;

    /// <summary>The fonts texts were drawn with.</summary>
    internal RaylibFonts Fonts => mFonts;

    /// <summary>Writes the next presented frame to <paramref name="path"/> as a PNG, at framebuffer size.</summary>
    /// <remarks>A failed write is logged as an error. A minimised window has no picture: nothing is written.</remarks>
    public void CaptureNextFrame(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        mScreenshotPath = Path.GetFullPath(path);
    }

    /// <summary>Feeds a click into the window's input at the frame it names.</summary>
    public void ScriptClick(ScriptedClick click) => mClicks.Add(click);

    /// <inheritdoc />
    public void PollInput(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ObjectDisposedException.ThrowIf(mDisposed, this);
        // Every press the window library queued: a key pressed and let go within one of its polls
        // never shows in its per-frame key state, only here.
        mQueuedKeys.Clear();
        for (var key = RaylibApi.GetKeyPressed(); key != 0; key = RaylibApi.GetKeyPressed())
        {
            mQueuedKeys.Add(key);
        }

        if (RaylibApi.IsKeyPressed(KeyboardKey.F11) || mQueuedKeys.Contains((int)KeyboardKey.F11))
        {
            RaylibApi.ToggleBorderlessWindowed();
            mSettleFrames = SettleFrames;
            Log.Info($"[Raylib] Full screen: {(IsFullScreen ? "on" : "off")}.");
            FullScreenToggled?.Invoke();
        }

        var (width, height) = WindowSize();
        if (mSettleFrames > 0)
        {
            mSettleFrames--;
        }
        else if (width > 0 && !IsFullScreen)
        {
            WindowedSize = (width, height);
        }

        host.Screen.Resize(width, height);
        host.Screen.SetDpi(96f * Density());

        PlayScriptedClicks(host.Time.FrameCount);
        ReadPointer(host.Pointer, RaylibApi.GetScreenHeight());
        ReadWheel(host.Pointer, RaylibApi.GetScreenHeight());
        foreach (var (raylib, engine) in RaylibKeys.All)
        {
            if (RaylibApi.IsKeyPressed(raylib))
            {
                host.Keyboard.Press(engine);
            }
            else if (RaylibApi.IsKeyPressedRepeat(raylib))
            {
                host.Keyboard.Repeat(engine);
            }
            else if (RaylibApi.IsKeyReleased(raylib))
            {
                host.Keyboard.Release(engine);
            }
            else if (mQueuedKeys.Contains((int)raylib) && !RaylibApi.IsKeyDown(raylib))
            {
                host.Keyboard.Press(engine);
                host.Keyboard.Release(engine);
            }
        }

        // Typed characters as the system's layout and input method made them, in typing order.
        for (var codePoint = RaylibApi.GetCharPressed(); codePoint != 0; codePoint = RaylibApi.GetCharPressed())
        {
            host.Keyboard.Type(codePoint);
        }
    }

    /// <inheritdoc />
    public string GetText()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        return RaylibApi.GetClipboardText_() ?? "";
    }

    /// <inheritdoc />
    public void SetText(string text)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        RaylibApi.SetClipboardText(text ?? "");
    }

    /// <inheritdoc />
    public void Draw(DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        ObjectDisposedException.ThrowIf(mDisposed, this);
        BeginFrame();
        mRenderer.Draw(drawList, Density());
    }

    /// <summary>Presents the frame (drawn by <see cref="Draw"/>, or a black one), then collects input events.</summary>
    public void Render(EngineHost host)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (!mDrawing)
        {
            BeginFrame();
            RaylibApi.ClearBackground(Raylib_cs.Color.Black);
        }

        mTextures.UploadAhead();
        if (mScreenshotPath is { } path)
        {
            mScreenshotPath = null;
            WriteScreenshot(path);
        }

        RaylibApi.EndDrawing();
        mDrawing = false;
        if (++FramesPresented == 1)
        {
            var (width, height) = WindowSize();
            Log.Info($"[Raylib] First frame presented: {width}x{height} window pixels, {RaylibApi.GetRenderWidth()}x{RaylibApi.GetRenderHeight()} framebuffer.");
        }
    }

    /// <summary>Releases every texture and font atlas and closes the window.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        if (mDrawing)
        {
            RaylibApi.EndDrawing();
        }

        mButtonWatch?.Dispose();
        mRenderer.Dispose();
        mTextures.Dispose();
        mFonts.Dispose();
        RaylibApi.CloseWindow();
    }

    // Raylib's own road for taps (its gesture detection) ends a tap in the same poll as it starts
    // one, so a click within one poll never shows there either: each desktop gets a watch of its own.
    private static unsafe IButtonWatch? OpenButtonWatch()
    {
        if (OperatingSystem.IsWindows())
        {
            return Win32ButtonWatch.Open((nint)RaylibApi.GetWindowHandle());
        }

        return X11ButtonWatch.Open();
    }

    private static (int Width, int Height) WindowSize()
    {
        if (RaylibApi.IsWindowMinimized())
        {
            return (0, 0);
        }

        return (Math.Max(0, RaylibApi.GetScreenWidth()), Math.Max(0, RaylibApi.GetScreenHeight()));
    }

    // Framebuffer pixels per window pixel; 1 where the system does not say.
    private static float Density()
    {
        var scale = RaylibApi.GetWindowScaleDPI().X;
        return scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }

    private static unsafe void Inject(uint type, int first, int second = 0)
    {
        AutomationEvent e = default;
        e.Type = type;
        e.Params[0] = first;
        e.Params[1] = second;
        RaylibApi.PlayAutomationEvent(e);
    }

    private static void WriteScreenshot(string path)
    {
        if (RaylibApi.GetRenderWidth() <= 0 || RaylibApi.GetRenderHeight() <= 0)
        {
            Log.Warning($"[Raylib] The window has no area: no screenshot was written to {path}.");
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from the picture
        var image = RaylibApi.LoadImageFromScreen();
        var written = RaylibApi.ExportImage(image, path);
        RaylibApi.UnloadImage(image);
        if (!written)
        {
            Log.Error($"[Raylib] The screenshot could not be written to {path}.");
        }
    }

    private void BeginFrame()
    {
        if (!mDrawing)
        {
            RaylibApi.BeginDrawing();
            mDrawing = true;
        }
    }

    // Injected into raylib's own input state, so a scripted click takes the same road as the mouse.
    private void PlayScriptedClicks(long frame)
    {
        foreach (var click in mClicks)
        {
            if (click.Frame == frame)
            {
                Inject(MousePositionEvent, click.X, click.Y);
                Inject(MouseButtonDownEvent, (int)MouseButton.Left);
            }
            else if (click.Frame + 1 == frame)
            {
                Inject(MouseButtonUpEvent, (int)MouseButton.Left);
            }
        }
    }

    // After the pointer's own change, so the turn is reported where the pointer is now.
    private static void ReadWheel(Pointer pointer, int height)
    {
        var notches = RaylibApi.GetMouseWheelMove();
        if (notches != 0)
        {
            var mouse = RaylibApi.GetMousePosition();
            pointer.Scroll(new Vector2(mouse.X, height - mouse.Y), notches);
        }
    }

    private void ReadPointer(Pointer pointer, int height)
    {
        var mouse = RaylibApi.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        var pressed = (bool)RaylibApi.IsMouseButtonPressed(MouseButton.Left);
        if (pressed)
        {
            pointer.Press(position);
        }
        else if (RaylibApi.IsMouseButtonReleased(MouseButton.Left))
        {
            pointer.Release(position);
        }
        else if (mLastPointer != position)
        {
            pointer.MoveTo(position);
        }

        mLastPointer = position;
        if (TakeLostClick(pressed))
        {
            pointer.Press(position);
            pointer.Release(position);
        }
    }

    // Whether the watch heard a press over the window that the window library never showed: both of
    // its events came within one of the library's polls, so its per-frame state stayed up. The X
    // server's events may reach its watch a poll before they reach the library, so a press counts as
    // lost only when it is still owed a frame later and the button is up on both sides.
    private bool TakeLostClick(bool pressed)
    {
        if (mButtonWatch is null)
        {
            return false;
        }

        mRawButtons.Clear();
        mButtonWatch.Read(mRawButtons);
        var over = (bool)RaylibApi.IsCursorOnScreen();
        foreach (var press in mRawButtons)
        {
            if (press && over)
            {
                mPressesOwed++;
            }
        }

        if (pressed)
        {
            mPressesOwed = Math.Max(0, mPressesOwed - 1);
        }

        var rawUp = mRawButtons.Count == 0 ? !RaylibApi.IsMouseButtonDown(MouseButton.Left) : !mRawButtons[^1];
        var lost = mPressesOwed > 0 && mOwedBefore && rawUp && !RaylibApi.IsMouseButtonDown(MouseButton.Left);
        if (lost)
        {
            mPressesOwed--;
        }

        mOwedBefore = mPressesOwed > 0;
        return lost;
    }
}
