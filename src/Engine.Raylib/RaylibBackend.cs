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
    }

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
        var (width, height) = WindowSize();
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

        mRenderer.Dispose();
        mTextures.Dispose();
        mFonts.Dispose();
        RaylibApi.CloseWindow();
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
        if (RaylibApi.IsMouseButtonPressed(MouseButton.Left))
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
    }
}
