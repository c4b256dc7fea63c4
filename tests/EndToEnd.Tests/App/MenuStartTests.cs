using System.Numerics;
using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Services;
using Zelvo.TestSupport;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The app's start without a window, in this process: the framework started as the app starts it,
/// over the app's own build output (its resource store and the bundles its build packaged), on a
/// 1280 x 720 screen.
/// </summary>
public sealed class MenuStartTests : IDisposable
{
    private const string MenuPath = "Assets/UI/Menu/menu.prefab";
    private const string MenuBundle = "assets/ui/menu/menu.prefab.xab";

    private readonly string mData = Directory.CreateTempSubdirectory("zelvo-start-").FullName;
    private readonly LogGuard mLog = LogGuard.Start();
    private readonly EngineHost mHost;

    public MenuStartTests()
    {
        ResetFramework();

        // Layout runs in the render phase: the recording backend has one, and draws nothing.
        mHost = new EngineHost(new EngineHostOptions
        {
            Backend = new RecordingRenderBackend(),
            RethrowFrameFailures = true,
            App = new AppFacts
            {
                ContentPath = AppBuild.Content,
                PackagedDataPath = AppBuild.Packaged,
                PersistentDataPath = mData,
                SystemLanguage = SystemLanguage.English,
            },
        });
        mHost.Screen.Resize(1280, 720);
    }

    [Fact]
    public void The_framework_start_opens_the_menu_from_its_bundle_with_its_controller_bound()
    {
        // The app loads the game's assembly before the start hook, so its bootstrap is found.
        _ = typeof(MiravelBootstrap).Assembly;
        XStartup.OnGameStart();
        mHost.RunUntil(UntilLogged("app startup finish:"), maxFrames: 10_000);
        mHost.Step();

        var menu = ((UIManager)UIKit.I).GetUIEntityByID(10);
        Assert.NotNull(menu);
        Assert.Equal(("menu", MenuPath), (menu.UIName, menu.UIPath));
        Assert.Same(UIKit.I.UIRootTransform, menu.Transform.Parent);
        Assert.Equal(5, menu.GameObject.Layer);

        // The template came from its bundle, which holds exactly the open menu's use.
        var vfs = (VFSKit.VFSKit)VFS.I;
        Assert.True(vfs.LoadedBundles.ContainsPath(MenuBundle), $"{MenuBundle} is not open");
        Assert.Equal(1, vfs.LoadedBundles.GetDataByPath(MenuBundle).UseNum);

        // The controller is bound: its injected texts show the English strings in the shipped font.
        var controller = Assert.IsType<MenuUICtrl>(menu.GetComponent<CtrlBehaviourMaster>()!.GetUIController());
        var font = mHost.Resources.Load<Font>("Fonts/WenQuanYiMicroHei");
        Assert.NotNull(font);
        Assert.Equal(("Miravel", ""), (controller.Title!.Content, controller.Status!.Content));
        Assert.Same(font, controller.Title.Font);
        Assert.Same(font, controller.Status.Font);
        Assert.Contains(MenuUICtrl.OpenedLog + "Miravel", mLog.Log.AllMessages);

        // The engine lays the Play button out where the window tests click it, and follows the
        // window: wider than the reference, and upright.
        var button = (RectTransform)controller.PlayButton!.Transform;
        foreach (var (width, height) in new[] { (1280, 720), (2400, 1000), (800, 1200) })
        {
            mHost.Screen.Resize(width, height);
            mHost.Step();
            Assert.Equal(Rounded(TemplateLayout.Locate(MenuPath, "Panel/PlayButton", width, height)), Rounded(WindowRectOf(button)));
        }
    }

    public void Dispose()
    {
        ResetFramework();
        mHost.Dispose();
        try
        {
            mLog.Dispose();
        }
        finally
        {
            Directory.Delete(mData, recursive: true);
        }
    }

    private static void ResetFramework()
    {
        if (Container.HasCurrent)
        {
            Container.Current.Terminate();
        }

        XCore.ResetForTests();
        Config_Cache.ResetForTests();
    }

    private async Task UntilLogged(string prefix)
    {
        while (!mLog.Log.AllMessages.Any(m => m.StartsWith(prefix, StringComparison.Ordinal)))
        {
            await mHost.Frames.NextFrame();
        }
    }

    // Where the UI camera shows the rectangle, in window pixels from the top-left corner.
    private WindowRect WindowRectOf(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = UIKit.I.UICamera;
        var lowerLeft = camera.WorldToScreenPoint(corners[0]);
        var upperRight = camera.WorldToScreenPoint(corners[2]);
        var height = mHost.Screen.Height;
        return new WindowRect(lowerLeft.X, height - upperRight.Y, upperRight.X, height - lowerLeft.Y);
    }

    // To a hundredth of a pixel: the engine goes through matrices, the hand layout does not.
    private static WindowRect Rounded(WindowRect r) =>
        new(MathF.Round(r.Left, 2), MathF.Round(r.Top, 2), MathF.Round(r.Right, 2), MathF.Round(r.Bottom, 2));
}
