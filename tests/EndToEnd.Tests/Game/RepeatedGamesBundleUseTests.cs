using System.Globalization;
using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// Games played one after another on the app as it ships (headless): every bundle use a game takes,
/// the play screen's and the result screen's with their dependencies (the ring, the screens' Lua),
/// goes back when the game's screens close, so the registry's counts on the menu stay where they were.
/// </summary>
public sealed class RepeatedGamesBundleUseTests : IDisposable
{
    private const int Games = 4;

    private readonly ShippedAppHost mApp = new("zelvo-bundle-uses-");

    private EngineHost Host => mApp.Host;

    [Fact]
    public void The_bundle_use_counts_on_the_menu_are_the_same_after_every_game()
    {
        RunUntil(() => GameWindow.OpenUI("menu") is not null);
        Host.Step();
        var afterGames = new List<SortedDictionary<string, int>>();
        for (var game = 0; game < Games; game++)
        {
            PlayOneGame();
            afterGames.Add(Uses());
        }

        // The screens of a game and their dependencies stay open between games, with their uses back.
        Assert.Contains("assets/ui/gameplay/ring.png.xab", afterGames[0].Keys);
        Assert.Contains("assets/game/lua/ui/result_screen.lua.txt.xab", afterGames[0].Keys);
        Assert.All(afterGames.Skip(1), uses => Assert.True(Changes(afterGames[0], uses) == "", "Changed since game 1: " + Changes(afterGames[0], uses)));
    }

    public void Dispose() => mApp.Dispose();

    // Every open packaged bundle that holds uses, with its count, by bundle path. Bundles at 0 uses
    // come and go with the opponents drawn for each game (their head pictures), so they are left out.
    private static SortedDictionary<string, int> Uses()
    {
        var registry = ((VFSKit.VFSKit)VFS.I).LoadedBundles;
        var platform = Directory.GetDirectories(Path.Combine(AppBuild.Packaged, "vfs_file")).Single();
        return new SortedDictionary<string, int>(
            Directory.EnumerateFiles(platform, "*.xab", SearchOption.AllDirectories)
                .Select(file => Path.GetRelativePath(platform, file).Replace(Path.DirectorySeparatorChar, '/'))
                .Where(registry.ContainsPath)
                .Select(path => (Path: path, Uses: registry.GetDataByPath(path).UseNum))
                .Where(static bundle => bundle.Uses > 0)
                .ToDictionary(static bundle => bundle.Path, static bundle => bundle.Uses),
            StringComparer.Ordinal);
    }

    private static string Changes(SortedDictionary<string, int> first, SortedDictionary<string, int> later) =>
        string.Join(", ", first.Keys.Union(later.Keys)
            .Where(path => first.GetValueOrDefault(path, int.MinValue) != later.GetValueOrDefault(path, int.MinValue))
            .Select(path => $"{path} {Count(first, path)} -> {Count(later, path)}"));

    private static string Count(SortedDictionary<string, int> uses, string path) =>
        uses.TryGetValue(path, out var count) ? count.ToString(CultureInfo.InvariantCulture) : "closed";

    // Play on the menu, every tap area of every group, then the result screen's Menu button.
    private void PlayOneGame()
    {
        Click(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying);
        var play = GameWindow.PlayScreen();
        for (var group = 0; group < play.GameImagePaths.Count; group++)
        {
            RunUntil(() => TapAreas().Count > 0);
            foreach (var area in TapAreas())
            {
                Click(area);
            }

            Host.Step(3);
        }

        RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.ResultUIName) is not null && GameWindow.OpenUI(GamePlayUICtrl.UIName) is null);
        Host.Step();
        var result = GameWindow.RequireUI(GamePlayUICtrl.ResultUIName);
        Assert.True(GameWindow.Find(result, "Panel/Win").GameObject.ActiveSelf, "The game was not won.");
        Click(GameWindow.Find(result, "Panel/MenuButton"));
        RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.ResultUIName) is null);
        Host.Step(2);
    }

    // The live tap areas under picture A that are not found yet, by their index.
    private static List<RectTransform> TapAreas()
    {
        var imgA = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewA/ImgA");
        return imgA.Children
            .Where(t => t.GameObject.ActiveSelf && t.GameObject.Name.StartsWith(GamePlayUICtrl.TriggerPrefix, StringComparison.Ordinal))
            .OrderBy(t => int.Parse(t.GameObject.Name.AsSpan(GamePlayUICtrl.TriggerPrefix.Length), CultureInfo.InvariantCulture))
            .Cast<RectTransform>()
            .ToList();
    }

    private void Click(RectTransform target)
    {
        var point = GameWindow.ScreenCentre(target);
        Host.Pointer.MoveTo(point);
        Host.Step();
        Host.Pointer.Press(point);
        Host.Step();
        Host.Pointer.Release(point);
        Host.Step();
    }

    private void RunUntil(Func<bool> condition) => Host.RunUntil(Until(condition), maxFrames: 10_000);

    private async Task Until(Func<bool> condition)
    {
        while (!condition())
        {
            await Host.Frames.NextFrame();
        }
    }
}
