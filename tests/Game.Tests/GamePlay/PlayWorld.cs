using Zelvo;
using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.TestSupport;
using Zelvo.UIKits;
using Zelvo.VFSKit;

namespace Miravel.Games.Tests.GamePlay;

/// <summary>
/// The real framework started headless over <see cref="PlayContent"/> in its bundle mode, on a
/// 1920 x 1080 screen with a manual clock. Opens the play screen as Lua does and drives it through
/// the tap areas' buttons. Disposing fails the test on an error line it did not take with
/// <see cref="TakeErrors"/>.
/// </summary>
internal sealed class PlayWorld : IDisposable
{
    private readonly string mPersistent = Directory.CreateTempSubdirectory("miravel-persistent-").FullName;
    private readonly LogGuard mLog;

    public PlayWorld(bool rethrow = true)
    {
        var content = PlayContent.ContentPath;
        FrameworkState.Reset();
        ResultProbe.Received.Clear();
        mLog = LogGuard.Start();

        // Layout runs in the render phase: the recording backend has one, and draws nothing.
        Host = new EngineHost(new EngineHostOptions
        {
            Backend = new RecordingRenderBackend(),
            Clock = Clock,
            RethrowFrameFailures = rethrow,
            App = new AppFacts
            {
                ContentPath = content,
                PackagedDataPath = PlayContent.PackagedPath,
                PersistentDataPath = mPersistent,
                Platform = RuntimePlatform.LinuxPlayer,
                SystemLanguage = SystemLanguage.English,
            },
        });
        Host.Screen.Resize(1920, 1080);
        Host.RunUntil(XCore.I.Init(Config.GetZelvoConfig<MainConfig>(ConfigPath.main)!));
    }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public LogCapture Log => mLog.Log;

    public VFSKit VFS => (VFSKit)Zelvo.VFS.I;

    /// <summary>The results "resultScreen" was opened with, in order.</summary>
    public IReadOnlyList<ResultOpenUIParam> Results => ResultProbe.Received;

    /// <summary>Opens "gameplay" as Lua does, with <paramref name="param"/>; its first tick comes with the next frame.</summary>
    public GamePlayUICtrl Open(GamePlayUIOpenParam param)
    {
        var entity = (UIEntity)UIKit.I.OpenUI(typeof(GamePlayUICtrl), new OpenUIParam { UIName = GamePlayUICtrl.UIName, Param = param });
        return Assert.IsType<GamePlayUICtrl>(entity.GetComponent<CtrlBehaviourMaster>()!.GetUIController());
    }

    /// <summary>Opens "gameplay" for the groups <paramref name="imgIds"/> and runs the frame of its first tick.</summary>
    public GamePlayUICtrl Start(string? imgIds)
    {
        var screen = Open(new GamePlayUIOpenParam { Img_IDs = imgIds });
        Host.Step();
        return screen;
    }

    /// <summary>Taps the tap area of difference <paramref name="index"/> on picture A through its button, then runs a frame.</summary>
    public void Tap(GamePlayUICtrl screen, int index)
    {
        TapInFrame(screen, index);
        Host.Step();
    }

    /// <summary>Taps the tap area of difference <paramref name="index"/> on picture A through its button, within the current frame.</summary>
    public static void TapInFrame(GamePlayUICtrl screen, int index) =>
        LastNamed(screen.img_a!.Transform, GamePlayUICtrl.TriggerPrefix + index)!.GetComponent<XButton>()!.OnClick.Invoke();

    /// <summary>The last child of <paramref name="parent"/> called <paramref name="name"/>, or null.</summary>
    public static GameObject? LastNamed(Transform parent, string name) =>
        parent.Children.LastOrDefault(c => c.GameObject.Name == name)?.GameObject;

    /// <summary>The names of <paramref name="parent"/>'s live, shown children, in order.</summary>
    public static string[] Shown(Transform parent) =>
        [.. parent.Children.Where(c => !c.GameObject.IsDestroyed && c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)];

    /// <summary>Steps one-second frames until the play screen is gone or <paramref name="seconds"/> have passed.</summary>
    public void RunOut(int seconds = 40)
    {
        for (var i = 0; i < seconds && PlayScreenOpen; i++)
        {
            Host.Step(1.0);
        }
    }

    /// <summary>Whether "gameplay" is open.</summary>
    public bool PlayScreenOpen => UIKit.I.UIRootTransform.Children.Any(c => !c.GameObject.IsDestroyed && c.GameObject.GetComponent<UIEntity>()?.UIName == GamePlayUICtrl.UIName);

    /// <summary>Whether the UI kit's mask is shown.</summary>
    public bool MaskShown => UIKit.I.UIRootTransform.Find("UIMask")?.GameObject.ActiveSelf == true;

    /// <summary>The use count of the bundle holding <paramref name="assetPath"/>; 0 when it is not open.</summary>
    public int UseNum(string assetPath)
    {
        var bundle = AssetParseHelper.Parse(assetPath, VFS.EffectiveConfig, simplify: true).ABFileNameWithExtName!;
        return VFS.LoadedBundles.ContainsPath(bundle) ? VFS.LoadedBundles.GetDataByPath(bundle).UseNum : 0;
    }

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors() => mLog.TakeErrors();

    public void Dispose() => FrameworkState.TearDown(Host, mLog, mPersistent);
}
