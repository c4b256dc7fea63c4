using System.Numerics;
using System.Text.RegularExpressions;
using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;
using static Zelvo.EndToEnd.Tests.Support.GameWindow;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Lua;
using Zelvo.TestSupport;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The app's start without a window, in this process: the framework started as the app starts it,
/// over the app's own build output (its resource store and the bundles its build packaged), on a
/// 1280 x 720 screen. The Lua start-up script opens the Lua menu; clicks go through the pointer to
/// where the engine laid the buttons out.
/// </summary>
public sealed partial class MenuStartTests : IDisposable
{
    private const string MenuPath = "Assets/UI/Menu/menu.prefab";
    private const string MenuBundle = "assets/ui/menu/menu.prefab.xab";
    private const string GroupFolder = "Assets/Arts/GameImages/";

    private readonly ShippedAppHost mApp = new("zelvo-start-");

    private EngineHost Host => mApp.Host;

    private LogGuard Log => mApp.Log;

    public MenuStartTests()
    {
        Host.RunUntil(UntilLogged("app startup finish:"), maxFrames: 10_000);
        Host.Step();
    }

    private UIManager Kit => (UIManager)UIKit.I;

    [Fact]
    public void The_start_up_script_opens_the_Lua_menu_from_its_bundle_in_English()
    {
        var menu = Kit.GetUIEntityByID(10);
        Assert.NotNull(menu);
        Assert.Equal(("menu", MenuPath), (menu.UIName, menu.UIPath));
        Assert.Same(UIKit.I.UIRootTransform, menu.Transform.Parent);
        Assert.Equal(5, menu.GameObject.Layer);
        Assert.NotNull(menu.GetComponent<LuaBehaviour>()!.scriptData);

        // The template came from its bundle, which holds exactly the open menu's use.
        var vfs = (VFSKit.VFSKit)VFS.I;
        Assert.True(vfs.LoadedBundles.ContainsPath(MenuBundle), $"{MenuBundle} is not open");
        Assert.Equal(1, vfs.LoadedBundles.GetDataByPath(MenuBundle).UseNum);

        // The script ran inside the start-up, and the menu's Start followed.
        var log = Log.Log.Messages(LogLevel.Info).ToList();
        var script = log.IndexOf("[Miravel] Lua start-up script running");
        Assert.InRange(script, 0, log.FindIndex(m => m.StartsWith("app startup finish:", StringComparison.Ordinal)) - 1);
        Assert.Contains("[Miravel] Menu opened: Miravel", log);

        // Every text is in the shipped font (it has the Chinese glyphs too).
        Assert.Equal(sEnglishMenu, MenuTexts(menu));
        var font = Host.Resources.Load<Font>("Fonts/WenQuanYiMicroHei");
        Assert.NotNull(font);
        Assert.All(menu.GameObject.GetComponentsInChildren<XText>(), t => Assert.Same(font, t.Font));

        // The engine lays the buttons out where the window tests click them, and follows the
        // window: wider than the reference, and upright.
        foreach (var (width, height) in new[] { (1280, 720), (2400, 1000), (800, 1200) })
        {
            Host.Screen.Resize(width, height);
            Host.Step();
            foreach (var button in new[] { "Panel/PlayButton", "Panel/LanguageButton", "Panel/QuitButton" })
            {
                AssertNear(TemplateLayout.Locate(MenuPath, button, width, height), WindowRectOf(Find(menu, button)), button);
            }
        }
    }

    [Fact]
    public void The_language_button_switches_every_menu_text_to_Simplified_Chinese_and_back()
    {
        var menu = Kit.GetUIEntityByID(10)!;

        Click(Find(menu, "Panel/LanguageButton"));
        Assert.Equal(sChineseMenu, MenuTexts(menu));

        Click(Find(menu, "Panel/LanguageButton"));
        Assert.Equal(sEnglishMenu, MenuTexts(menu));
    }

    [Fact]
    public void Play_opens_the_play_screen_on_three_different_picture_groups_over_the_menu_which_comes_back_when_it_closes()
    {
        var menu = Kit.GetUIEntityByID(10)!;

        Click(Find(menu, "Panel/PlayButton"));
        Host.Step();

        var groups = PlayedGroups();
        Assert.Equal(3, groups.Distinct().Count());
        Assert.Subset(ShippedGroups(), groups.ToHashSet());
        // One of each tier, easier first: obvious, fair, subtle.
        var tiers = ShippedTiers();
        Assert.Equal([1, 2, 3], groups.Select(group => tiers[group]));
        Assert.Contains(Log.Log.Messages(LogLevel.Info), m => m is "NPC数量：1" or "NPC数量：2");
        Assert.Contains("[Miravel] New game with picture groups " + string.Join(",", groups), Log.Log.Messages(LogLevel.Info));
        Assert.NotEqual(Vector2.Zero, ((RectTransform)menu.Transform).AnchoredPosition);

        UIKit.I.CloseUI(GamePlayUICtrl.UIName);
        Host.Step();

        Assert.Null(OpenUI(GamePlayUICtrl.UIName));
        Assert.Equal(Vector2.Zero, ((RectTransform)menu.Transform).AnchoredPosition);
    }

    [Fact]
    public void A_game_that_runs_out_of_time_ends_on_the_result_screen_over_the_menu_and_Menu_leaves_the_menu()
    {
        var menu = Kit.GetUIEntityByID(10)!;
        Click(Find(menu, "Panel/PlayButton"));

        // A group's 15 seconds with no hit, in frames of a tenth of a second.
        Host.Step(frames: 160, seconds: 0.1);

        Assert.Null(OpenUI(GamePlayUICtrl.UIName));
        var result = OpenUI(GamePlayUICtrl.ResultUIName);
        Assert.NotNull(result);
        Assert.True(Find(result, "Panel/Lose").GameObject.ActiveSelf);
        Assert.Equal("0", Find(result, "Panel/ScoreValue").GetComponent<XText>()!.Content);
        Assert.Contains("[Miravel] Result: lost, score 0", Log.Log.Messages(LogLevel.Info));
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector2.Zero, ((RectTransform)menu.Transform).AnchoredPosition);

        Click(Find(result, "Panel/MenuButton"));

        Assert.Null(OpenUI(GamePlayUICtrl.ResultUIName));
        Assert.Same(menu, Kit.GetUIEntityByID(10));
    }

    [Theory]
    [InlineData(true, 60, "Win", "You win!")]
    [InlineData(false, 30, "Lose", "Time's up!")]
    public void The_result_screen_shows_the_outcome_and_the_score_over_the_menu(bool won, long score, string shown, string title)
    {
        var result = OpenResult(won, score);

        var outcome = Find(result, "Panel/" + shown).GameObject;
        var other = Find(result, "Panel/" + (won ? "Lose" : "Win")).GameObject;
        Assert.Equal((true, false), (outcome.ActiveSelf, other.ActiveSelf));
        Assert.Equal(title, Find(result, $"Panel/{shown}/Banner/Title").GetComponent<XText>()!.Content);
        Assert.Equal(score.ToString(), Find(result, "Panel/ScoreValue").GetComponent<XText>()!.Content);
        Assert.True(result.LayerIndex > Kit.GetUIEntityByID(10)!.LayerIndex, "the result screen is drawn under the menu");
    }

    [Fact]
    public void Menu_closes_the_result_screen_and_Play_again_starts_a_new_game()
    {
        Click(Find(OpenResult(won: false, score: 0), "Panel/MenuButton"));
        Assert.Null(OpenUI(GamePlayUICtrl.ResultUIName));
        Assert.Null(OpenUI(GamePlayUICtrl.UIName));

        Click(Find(OpenResult(won: true, score: 60), "Panel/PlayAgainButton"));
        Host.Step();
        Assert.Null(OpenUI(GamePlayUICtrl.ResultUIName));
        Assert.Equal(3, PlayedGroups().Distinct().Count());
    }

    [Fact]
    public void Quit_ends_the_app()
    {
        Assert.False(Host.QuitRequested);

        Click(Find(Kit.GetUIEntityByID(10)!, "Panel/QuitButton"));

        Assert.True(Host.QuitRequested);
        Assert.Contains("[Miravel] Quit", Log.Log.Messages(LogLevel.Info));
    }

    public void Dispose() => mApp.Dispose();

    // Title, subtitle, then the labels of Play, the language switch and Quit.
    private static readonly string[] sEnglishMenu = ["Miravel", "Find the Differences", "Play", "简体中文", "Quit"];
    private static readonly string[] sChineseMenu = ["米拉维尔", "找不同", "开始游戏", "English", "退出"];

    private static string[] MenuTexts(UIEntity menu) =>
        new[] { "Title", "Subtitle", "Panel/PlayButton/Label", "Panel/LanguageButton/Label", "Panel/QuitButton/Label" }
            .Select(path => Find(menu, path).GetComponent<XText>()!.Content)
            .ToArray();

    // The ids the generator lists in the shipped picture_groups module.
    private static HashSet<string> ShippedGroups() =>
        GroupIds().Matches(File.ReadAllText(Path.Combine(AppBuild.Repository, "content/Assets/Game/Lua/picture_groups.lua.txt")))
            .Select(m => m.Groups[1].Value)
            .ToHashSet();

    // Each shipped group's tier: the generator lists them in "tiers", in the order of the ids.
    private static Dictionary<string, int> ShippedTiers()
    {
        var text = File.ReadAllText(Path.Combine(AppBuild.Repository, "content/Assets/Game/Lua/picture_groups.lua.txt"));
        var ids = GroupIds().Matches(text).Select(m => m.Groups[1].Value).ToList();
        var tiers = TierList().Match(text).Groups[1].Value.Split(',').Select(tier => int.Parse(tier.Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(ids.Count, tiers.Count);
        return ids.Zip(tiers).ToDictionary(pair => pair.First, pair => pair.Second);
    }

    [GeneratedRegex("\"([^\"]+)\"")]
    private static partial Regex GroupIds();

    [GeneratedRegex("tiers = \\{([^}]*)\\}")]
    private static partial Regex TierList();

    // The result screen as the play screen opens it, laid out.
    private UIEntity OpenResult(bool won, long score)
    {
        var result = (UIEntity)UIKit.I.OpenUI(GamePlayUICtrl.ResultUIName, new ResultOpenUIParam { WinGame = won, Score = score });
        Host.Step();
        return result;
    }

    // The group ids of the open play screen, in play order.
    private static string[] PlayedGroups()
    {
        var play = OpenUI(GamePlayUICtrl.UIName);
        Assert.NotNull(play);
        var controller = Assert.IsType<GamePlayUICtrl>(play.GetComponent<CtrlBehaviourMaster>()!.GetUIController());
        Assert.All(controller.GameImagePaths, p => Assert.StartsWith(GroupFolder, p));
        return controller.GameImagePaths.Select(p => p[GroupFolder.Length..]).ToArray();
    }

    private void Click(RectTransform target)
    {
        var rect = WindowRectOf(target);
        var point = new Vector2((rect.Left + rect.Right) / 2, Host.Screen.Height - ((rect.Top + rect.Bottom) / 2));
        Host.Pointer.Press(point);
        Host.Pointer.Release(point);
        Host.Step();
    }

    private async Task UntilLogged(string prefix)
    {
        while (!Log.Log.AllMessages.Any(m => m.StartsWith(prefix, StringComparison.Ordinal)))
        {
            await Host.Frames.NextFrame();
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
        var height = Host.Screen.Height;
        return new WindowRect(lowerLeft.X, height - upperRight.Y, upperRight.X, height - lowerLeft.Y);
    }

    // To a hundredth of a pixel: the engine goes through matrices, the hand layout does not.
    private static void AssertNear(WindowRect expected, WindowRect actual, string what)
    {
        var off = new[] { expected.Left - actual.Left, expected.Top - actual.Top, expected.Right - actual.Right, expected.Bottom - actual.Bottom };
        Assert.True(off.All(d => MathF.Abs(d) <= 0.01f), $"{what}: expected {expected}, laid out at {actual}");
    }
}
