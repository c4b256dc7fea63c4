using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// The real app on broken picture content: a copy of the game's content whose only picture group
/// is broken, rebundled, and Play clicked in the window. The log says which file is wrong, the
/// player is told in a message box that the game cannot go on, the play screen closes, and once the
/// box is closed the menu is there again.
/// </summary>
public sealed class BadPictureGroupTests
{
    private const string Group = "broken";
    private const string GroupFolder = GamePlayUICtrl.GroupFolderPrefix + Group;
    private const string Menu = "Assets/UI/Menu/menu.prefab";
    private const int PlayFrame = 30;
    private const int CloseFrame = 60;
    private const int LastFrame = 90;

    public static TheoryData<string, string> Breakages => new()
    {
        { "pictures missing", GroupFolder + "/a.png" },
        { "info.json not JSON", GroupFolder + "/info.json" },
    };

    [WindowTheory]
    [MemberData(nameof(Breakages))]
    public void A_broken_group_is_logged_with_the_path_of_its_bad_file_the_player_is_told_and_the_app_runs_on(string breakage, string badFile)
    {
        using var app = new RebundledApp(content => Break(content, breakage));
        var shot = Path.Combine(app.Folder, "last-frame.png");
        var play = TemplateLayout.Locate(Menu, "Panel/PlayButton", 1280, 720);
        var close = TemplateLayout.Locate("Resources/Zelvo/Common/MsgBox_hor.prefab", "Panel/BtnNo", 1280, 720).Centre;

        var run = AppProcess.Run(
            ["--frames", $"{LastFrame}", "--click", $"{play.Centre.X},{play.Centre.Y}@{PlayFrame}", "--click", $"{close.X},{close.Y}@{CloseFrame}", "--screenshot", shot],
            appFolder: app.Folder);

        // Errors were logged (exit 1), not a crash; the game was started on the broken group and
        // the one error line names the file (the VFS names a missing one by its bundle's path,
        // lower-cased).
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("[Miravel] New game with picture groups " + Group, run.Output, StringComparison.Ordinal);
        var errors = run.Errors.Split('\n').Where(l => l.StartsWith("[E] ", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 1 && errors[0].Contains(badFile, StringComparison.OrdinalIgnoreCase), run.Errors);
        Assert.Contains($"[Miravel] Told the player: Pictures missing: The picture group {Group} could not be loaded, so this game ends here.", run.Errors, StringComparison.Ordinal);

        // Frames went on to the last one, which shows the menu again once the box's second button closed it.
        var last = Picture.Load(shot);
        var (x0, y0, _, _) = play.Inside(margin: 4);
        var button = TemplateLayout.ImageColor(Menu, "Panel/PlayButton");
        Assert.True(Picture.Near(last[x0, y0], button), $"the last frame shows {last[x0, y0]} where the menu's Play button ({button}) should be");
    }

    [WindowFact]
    public void A_broken_group_is_skipped_and_the_game_goes_on_with_the_next_one()
    {
        using var app = new RebundledApp(content => Break(content, "pictures missing", alsoGood: true));
        var play = TemplateLayout.Locate(Menu, "Panel/PlayButton", 1280, 720);

        var run = AppProcess.Run(["--frames", "60", "--click", $"{play.Centre.X},{play.Centre.Y}@{PlayFrame}"], appFolder: app.Folder);

        // The broken group was reported and skipped; the good one is on screen, and nobody was told.
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("[E] [Miravel] The picture group broken could not be loaded and is skipped", StringComparison.Ordinal));
        Assert.Contains("当前组共有不同标记数：", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Told the player", run.Errors + run.Output, StringComparison.Ordinal);
    }

    // The game draws its groups from the generated list: it lists only the broken one (then a good one when asked).
    private static void Break(string content, string breakage, bool alsoGood = false)
    {
        var lua = Path.Combine(content, "Assets", "Game", "Lua", "picture_groups.lua.txt");
        File.WriteAllText(lua, alsoGood ? $"return {{ \"{Group}\", \"1\" }}\n" : $"return {{ \"{Group}\" }}\n");
        var good = Path.Combine(content, "Assets", "Arts", "GameImages", "1");
        var broken = Path.Combine(content, GroupFolder);
        Directory.CreateDirectory(broken);
        switch (breakage)
        {
            case "pictures missing":
                File.Copy(Path.Combine(good, GamePlayUICtrl.InfoFile), Path.Combine(broken, GamePlayUICtrl.InfoFile));
                break;
            case "info.json not JSON":
                File.Copy(Path.Combine(good, GamePlayUICtrl.PictureAFile), Path.Combine(broken, GamePlayUICtrl.PictureAFile));
                File.Copy(Path.Combine(good, GamePlayUICtrl.PictureBFile), Path.Combine(broken, GamePlayUICtrl.PictureBFile));
                File.WriteAllText(Path.Combine(broken, GamePlayUICtrl.InfoFile), "{\"Infos\": [ {\"x\": 10, ");
                break;
        }
    }
}
