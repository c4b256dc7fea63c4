using System.Numerics;
using Miravel.Games;
using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Raylib;
using Zelvo.TestSupport;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// The game in a real 1280 x 720 window, in this process: the framework started as the app starts
/// it, over the app's own build output, until its menu is open. Frames run on a manual clock, 60 a
/// second of engine time, as fast as they draw. Clicks are pointer events at the window pixels
/// where the UI camera shows an object. Disposing it closes the window and fails the test on an
/// error line it did not take.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private const string FontPath = "Fonts/WenQuanYiMicroHei";
    private readonly string mData;
    private readonly bool mOwnsData;

    /// <param name="dataFolder">The persistent data folder, which the caller keeps (for a second start over the first's data); a fresh one, deleted at the end, when null.</param>
    /// <param name="guideSeen">Start as a player who has seen the guide (the menu alone opens), unless the folder already holds settings.</param>
    /// <param name="beforeStart">Runs after the host is made and before the framework starts (to point configuration at a test server).</param>
    /// <param name="appFolder">A copy of the app's build whose content to run (a <see cref="RebundledApp"/>'s folder); the app's own build when null.</param>
    public GameWindow(string? dataFolder = null, bool guideSeen = true, Action? beforeStart = null, string? appFolder = null)
    {
        mOwnsData = dataFolder is null;
        mData = dataFolder ?? Directory.CreateTempSubdirectory("zelvo-game-").FullName;
        if (guideSeen && !File.Exists(Path.Combine(mData, "appCache", "settings.json")))
        {
            SeenGuide.Write(mData);
        }

        Assert.True(TestDisplay.Problem is null, TestDisplay.Problem);
        FrameworkState.Reset();
        Log = LogGuard.Start();
        Backend = new RaylibBackend(new RaylibBackendOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false, Title = "Miravel" });
        Host = new EngineHost(new EngineHostOptions
        {
            Backend = Backend,
            RethrowFrameFailures = true,
            App = new AppFacts
            {
                ContentPath = appFolder is null ? AppBuild.Content : Path.Combine(appFolder, "content"),
                PackagedDataPath = appFolder is null ? AppBuild.Packaged : Path.Combine(appFolder, "content", "Packaged"),
                PersistentDataPath = mData,
                SystemLanguage = SystemLanguage.English,
            },
        });
        Backend.DefaultFont = Host.Resources.Load<Font>(FontPath);

        // As the app does: the game's assembly is loaded first, so its bootstrap is found.
        AppAssemblies.LoadReferenced(typeof(GameWindow).Assembly);
        beforeStart?.Invoke();
        XStartup.OnGameStart();
        XStartup.OnSceneStart();
        RunUntil(() => OpenUI("menu") is not null, "the menu to open");
        Host.Step();
    }

    public RaylibBackend Backend { get; }

    public EngineHost Host { get; }

    public LogGuard Log { get; }

    /// <summary>The open UI of that name, as the UI kit's root holds it; null when none is open.</summary>
    public static UIEntity? OpenUI(string name) =>
        UIKit.I.UIRootTransform.Children
            .Select(t => t.GameObject.GetComponent<UIEntity>())
            .FirstOrDefault(e => e is { IsDestroyed: false } && e.UIName == name);

    /// <summary>The open UI of that name; fails the test when none is open.</summary>
    public static UIEntity RequireUI(string name) => OpenUI(name) ?? throw new Xunit.Sdk.XunitException($"The UI \"{name}\" is not open.");

    /// <summary>The code-side controller of the open play screen.</summary>
    public static GamePlayUICtrl PlayScreen() =>
        Assert.IsType<GamePlayUICtrl>(RequireUI(GamePlayUICtrl.UIName).GetComponent<CtrlBehaviourMaster>()!.GetUIController());

    /// <summary>The point of a picture farthest from every difference (the grid of 50 units), from its centre in UI units; fails when none lies over 100 units away.</summary>
    public static Vector2 AwayFromDifferences(Vector2[] differences)
    {
        var best = Vector2.Zero;
        var bestDistance = 0f;
        for (var x = -400; x <= 400; x += 50)
        {
            for (var y = -300; y <= 300; y += 50)
            {
                var candidate = new Vector2(x, y);
                var distance = differences.Min(d => Vector2.Distance(d, candidate));
                if (distance > bestDistance)
                {
                    (best, bestDistance) = (candidate, distance);
                }
            }
        }

        Assert.True(bestDistance > 100, "picture A has room for a tap that misses");
        return best;
    }

    /// <summary>The object at <paramref name="path"/> (child names, "Panel/PlayButton") below <paramref name="ui"/>.</summary>
    public static RectTransform Find(Component ui, string path)
    {
        var transform = ui.Transform;
        foreach (var name in path.Split('/'))
        {
            transform = transform.Children.FirstOrDefault(t => t.GameObject.Name == name)
                ?? throw new Xunit.Sdk.XunitException($"{ui.Name} has no {path}: \"{name}\" is missing.");
        }

        return (RectTransform)transform;
    }

    /// <summary>Where the UI camera shows the centre of <paramref name="rect"/>, in window pixels from the lower-left corner (the pointer's).</summary>
    public static Vector2 ScreenCentre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = UIKit.I.UICamera;
        var lowerLeft = camera.WorldToScreenPoint(corners[0]);
        var upperRight = camera.WorldToScreenPoint(corners[2]);
        return new Vector2((lowerLeft.X + upperRight.X) / 2, (lowerLeft.Y + upperRight.Y) / 2);
    }

    /// <summary>
    /// A click on the centre of <paramref name="target"/> as the mouse makes it: the pointer moves
    /// there, goes down and comes up, a frame for each.
    /// </summary>
    public void Click(RectTransform target) => ClickAt(ScreenCentre(target));

    /// <summary>A click at <paramref name="point"/> (window pixels from the lower-left corner), as <see cref="Click"/> makes it.</summary>
    public void ClickAt(Vector2 point)
    {
        Host.Pointer.MoveTo(point);
        Host.Step();
        Host.Pointer.Press(point);
        Host.Step();
        Host.Pointer.Release(point);
        Host.Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each), at most <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 10_000)
    {
        try
        {
            Host.RunUntil(Until(condition), maxFrames);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"Waited {maxFrames} frames for {what}.");
        }
    }

    /// <summary>
    /// Runs frames until both pictures of the open play screen are decoded (a picture still being
    /// decoded in the background is left out of the frame), then one more, which draws them.
    /// </summary>
    public void WaitForPictures()
    {
        var play = PlayScreen();
        RunUntil(() => play.img_a?.Sprite is { Texture.IsDecoding: false } && play.img_b?.Sprite is { Texture.IsDecoding: false }, "the play screen's pictures to be decoded");
        Host.Step();
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void WaitForFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Step();
        }
    }

    /// <summary>Runs one frame and writes it to <paramref name="path"/>; returns it as a picture.</summary>
    public Picture Shoot(string path)
    {
        Backend.CaptureNextFrame(path);
        Host.Step();
        return Picture.Load(path);
    }

    public void Dispose()
    {
        if (mOwnsData)
        {
            FrameworkState.TearDown(Host, Log, mData);
            return;
        }

        // The caller's folder stays: tear down into a throw-away one.
        FrameworkState.TearDown(Host, Log, Directory.CreateTempSubdirectory("zelvo-game-").FullName);
    }

    private async Task Until(Func<bool> condition)
    {
        while (!condition())
        {
            await Host.Frames.NextFrame();
        }
    }
}
