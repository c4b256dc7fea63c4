using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Miravel.Games;
using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Raylib;
using Zelvo.UIKits;

namespace Zelvo.GameMeasure;

/// <summary>
/// The game in a real 1280 x 720 window, in this process, started as the app starts it over the
/// app's build output, and played through its menu with pointer events where the UI camera shows
/// each button and tap area. Frames run on a manual clock (60 a second of engine time) as fast as
/// they draw, with no frame-rate wait, and each one's wall time is recorded with its kind.
/// </summary>
internal sealed class GamePlayer : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    // Frames between two taps of a game: a quick player, a third of a second apart.
    private const int FramesBetweenTaps = 20;

    private readonly string mData = Directory.CreateTempSubdirectory("zelvo-measure-play-").FullName;
    private readonly RaylibBackend mBackend;
    // Every game's frames, in one buffer made before the first game: the figures' own records must
    // not grow the managed heap that the games are measured by.
    private readonly FrameTime[] mFrames = new FrameTime[1 << 16];
    private int mFrameCount;
    private int mGameStart;

    public GamePlayer()
    {
        // A player who has seen the guide: the menu alone opens, as the measured games expect.
        Directory.CreateDirectory(Path.Combine(mData, "appCache"));
        File.WriteAllText(Path.Combine(mData, "appCache", "settings.json"), """{ "GuideSeen": true }""");
        mBackend = new RaylibBackend(new RaylibBackendOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false, Title = "Miravel measure" });
        Host = new EngineHost(new EngineHostOptions
        {
            Backend = mBackend,
            App = new AppFacts
            {
                ContentPath = AppLocation.Content,
                PackagedDataPath = AppLocation.Packaged,
                PersistentDataPath = mData,
                SystemLanguage = SystemLanguage.English,
            },
        });
        mBackend.DefaultFont = Host.Resources.Load<Font>("Fonts/WenQuanYiMicroHei");
        AppAssemblies.LoadReferenced(typeof(GamePlayer).Assembly);
        XStartup.OnGameStart();

        // As the app does by default; a build compiled ahead of time (published) has nothing to warm up.
        if (!(AppContext.TryGetSwitch("Miravel.App.CompiledAhead", out var compiledAhead) && compiledAhead))
        {
            Miravel.App.PlayPathWarmUp.Start(Host);
        }

        XStartup.OnSceneStart();
        Host.RunUntil(Until(() => OpenUI("menu") is not null));
        Host.Step();
    }

    public EngineHost Host { get; }

    /// <summary>
    /// Plays one game from the menu to a win: Play, then every difference of every group, then
    /// the result screen, whose Menu button brings the menu back. The record covers the game's
    /// frames, from the click on Play up to the first drawn frame of the result screen.
    /// </summary>
    public GameRecord PlayOneGame()
    {
        mGameStart = mFrameCount;
        var processCpu = CpuTime.Process();
        var threadCpu = CpuTime.Thread();
        var rendererCpu = CpuTime.SoftwareRenderer();
        Click(Find(RequireUI("menu"), "Panel/PlayButton"), FrameKind.Start, FrameKind.Start);
        StepUntil(() => OpenUI(GamePlayUICtrl.UIName) is { } ui && Controller(ui).IsPlaying, FrameKind.Start);
        Step(FrameKind.Start);

        var play = Controller(RequireUI(GamePlayUICtrl.UIName));
        var groups = play.GameImagePaths.Count;
        for (var group = 0; group < groups; group++)
        {
            var areas = TapAreas();
            for (var i = 0; i < areas.Count; i++)
            {
                for (var frame = 0; frame < FramesBetweenTaps - 3; frame++)
                {
                    Step(FrameKind.Play);
                }

                var last = i == areas.Count - 1;
                Click(areas[i], FrameKind.Play, !last ? FrameKind.Hit : group < groups - 1 ? FrameKind.GroupSwitch : FrameKind.Result);
                if (last && group < groups - 1)
                {
                    Step(FrameKind.GroupSwitch);
                    Step(FrameKind.GroupSwitch);
                }
            }

            if (!play.IsPlaying)
            {
                throw new InvalidOperationException($"The game ended in group {group + 1}: the clock ran out.");
            }
        }

        StepUntil(() => OpenUI(GamePlayUICtrl.ResultUIName) is not null && OpenUI(GamePlayUICtrl.UIName) is null, FrameKind.Result);
        Step(FrameKind.Result);
        var result = RequireUI(GamePlayUICtrl.ResultUIName);
        if (!Find(result, "Panel/Win").GameObject.ActiveSelf)
        {
            throw new InvalidOperationException("The game was not won: the result screen shows no win.");
        }

        var record = new GameRecord(new ArraySegment<FrameTime>(mFrames, mGameStart, mFrameCount - mGameStart), CpuTime.Process() - processCpu, CpuTime.Thread() - threadCpu, CpuTime.SoftwareRenderer() - rendererCpu, play.mCurScore);
        Click(Find(result, "Panel/MenuButton"), FrameKind.Play, FrameKind.Play);
        StepUntil(() => OpenUI(GamePlayUICtrl.ResultUIName) is null, FrameKind.Play);
        Step(FrameKind.Play);
        return record;
    }

    public void Dispose()
    {
        try
        {
            // The records' last write runs on the thread pool: it ends before its folder goes.
            Miravel.Games.Records.GameRecords.I.Dispose();
            Host.Dispose();
        }
        finally
        {
            Directory.Delete(mData, recursive: true);
        }
    }

    private static UIEntity? OpenUI(string name) =>
        UIKit.I.UIRootTransform.Children
            .Select(t => t.GameObject.GetComponent<UIEntity>())
            .FirstOrDefault(e => e is { IsDestroyed: false } && e.UIName == name);

    private static UIEntity RequireUI(string name) => OpenUI(name) ?? throw new InvalidOperationException($"The UI \"{name}\" is not open.");

    private static GamePlayUICtrl Controller(UIEntity ui) =>
        (GamePlayUICtrl)ui.GetComponent<CtrlBehaviourMaster>()!.GetUIController()!;

    private static RectTransform Find(Component ui, string path)
    {
        var transform = ui.Transform;
        foreach (var name in path.Split('/'))
        {
            transform = transform.Children.FirstOrDefault(t => t.GameObject.Name == name)
                ?? throw new InvalidOperationException($"{ui.Name} has no {path}.");
        }

        return (RectTransform)transform;
    }

    // The live tap areas under picture A, by their index.
    private static List<RectTransform> TapAreas()
    {
        var imgA = Find(RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewA/ImgA");
        return imgA.Children
            .Where(t => t.GameObject.ActiveSelf && t.GameObject.Name.StartsWith(GamePlayUICtrl.TriggerPrefix, StringComparison.Ordinal))
            .OrderBy(t => int.Parse(t.GameObject.Name.AsSpan(GamePlayUICtrl.TriggerPrefix.Length), CultureInfo.InvariantCulture))
            .Cast<RectTransform>()
            .ToList();
    }

    private static Vector2 ScreenCentre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = UIKit.I.UICamera;
        var lowerLeft = camera.WorldToScreenPoint(corners[0]);
        var upperRight = camera.WorldToScreenPoint(corners[2]);
        return new Vector2((lowerLeft.X + upperRight.X) / 2, (lowerLeft.Y + upperRight.Y) / 2);
    }

    // The pointer moves there and goes down (a frame each), then comes up in the frame of `kind`.
    private void Click(RectTransform target, FrameKind before, FrameKind kind)
    {
        var point = ScreenCentre(target);
        Host.Pointer.MoveTo(point);
        Step(before);
        Host.Pointer.Press(point);
        Step(before);
        Host.Pointer.Release(point);
        Step(kind);
    }

    private void StepUntil(Func<bool> condition, FrameKind kind, int maxFrames = 600)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame == maxFrames)
            {
                throw new InvalidOperationException($"Waited {maxFrames} frames in the game's {kind} frames.");
            }

            Step(kind);
        }
    }

    private void Step(FrameKind kind)
    {
        var cpu = CpuTime.Thread() ?? TimeSpan.Zero;
        var start = Stopwatch.GetTimestamp();
        Host.Step();
        var wall = Stopwatch.GetElapsedTime(start);
        if (mFrameCount == mFrames.Length)
        {
            throw new InvalidOperationException($"More than {mFrames.Length} frames in all: measure fewer games.");
        }

        mFrames[mFrameCount++] = new FrameTime(kind, wall, (CpuTime.Thread() ?? TimeSpan.Zero) - cpu);
    }

    private async Task Until(Func<bool> condition)
    {
        while (!condition())
        {
            await Host.Frames.NextFrame();
        }
    }
}
