/*
 * Runs the real app from a private copy whose packaged data has been damaged, and checks the
 * message box the player gets and what its buttons do. A test first calls Damage, or Copy and its
 * own change, and then starts a ControlledApp on that folder. It waits for log lines, clicks by
 * element path and finally checks the exit code. The copy and the app's data folder both lie under
 * one temporary folder that Dispose deletes.
 */
using Zelvo.EndToEnd.Tests.Support;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The real app over a damaged copy of its packaged data: instead of a black window that runs on,
/// or a Play button that does nothing, the player sees the framework's message box saying what is
/// wrong, and its buttons work (Quit ends the app, Retry starts again, Back to menu keeps the menu).
/// Two of the boxes' pictures go to MIRAVEL_SCREENSHOT_FOLDER when it is set.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-damaged-").FullName;

    private string AppFolder => Path.Combine(mFolder, "app");

    private string DataFolder => Path.Combine(mFolder, "data");

    /// <summary>
    /// The first text selects a case in Damage, the second is what the player must read. A new name
    /// needs its case there too: the switch has no default, so an unknown one would leave the copy
    /// intact.
    /// </summary>
    public static TheoryData<string, string> StartDamages => new()
    {
        { "truncated menu bundle", "A game file is damaged: assets/ui/menu/menu.prefab.xab" },
        { "unreadable file list", "The game's list of files (fileHash.json) is damaged." },
        { "missing packaged folder", "The game's data folder is missing." },
    };

    [WindowTheory]
    [MemberData(nameof(StartDamages))]
    public void Damaged_data_at_start_shows_what_is_wrong_and_Quit_ends_the_app(string damage, string told)
    {
        Damage(damage);
        using var app = new ControlledApp(damage, DataFolder, new Dictionary<string, string>(), AppFolder);

        // WaitFor takes a pattern, so the expected text is escaped; the parentheses in
        // "(fileHash.json)" would otherwise form a group and not match.
        app.WaitFor("Told the player: The game cannot start: " + System.Text.RegularExpressions.Regex.Escape(told));
        var shot = Path.Combine(mFolder, "box.png");
        app.Screenshot(shot);
        AssertBoxShown(Picture.Load(shot));
        if (damage == "unreadable file list")
        {
            KeepForDocs(shot, "cannot-start.png");
        }

        var quit = Assert.Single(app.Centres("Panel/BtnYes"));
        app.SendOnly($"click {quit.X},{quit.Y}");
        Assert.Equal(1, app.WaitForExit()); // errors were logged: the failure stays in the log
    }

    [WindowFact]
    public void Retry_after_the_file_list_is_mended_starts_the_game()
    {
        // Copied first so that the good bytes can be read before the damage. Damage calls Copy
        // again, which then finds the folder and does nothing.
        Copy();
        var hashes = Path.Combine(VfsRoot(), "fileHash.json");
        var good = File.ReadAllBytes(hashes);
        Damage("unreadable file list");
        using var app = new ControlledApp("retry", DataFolder, new Dictionary<string, string>(), AppFolder);
        app.WaitFor("Told the player: The game cannot start");

        // The file is mended while the app is still running with its box open, so Retry has to
        // read the list again to reach the menu.
        File.WriteAllBytes(hashes, good);
        app.Click("Panel/BtnNo");
        app.WaitFor(@"\[Miravel\] Menu opened");
        // Still 1 although the game started in the end, because the errors of the first attempt
        // were logged.
        Assert.Equal(1, app.Quit());
    }

    [WindowFact]
    public void A_damaged_play_screen_bundle_tells_the_player_when_Play_is_clicked_and_the_menu_stays()
    {
        Copy();
        // Just the play screen's bundle is cut, so the start succeeds and the damage shows when
        // Play needs the file.
        Truncate(Path.Combine(VfsRoot(), "assets", "ui", "gameplay", "gameplay.prefab.xab"));
        using var app = new ControlledApp("play", DataFolder, new Dictionary<string, string>(), AppFolder);
        app.WaitFor(@"\[Miravel\] Menu opened");

        app.Click("Panel/PlayButton");
        app.WaitFor("Told the player: The game cannot be played: A game file is damaged: assets/ui/gameplay/gameplay.prefab.xab");
        var shot = Path.Combine(mFolder, "box.png");
        app.Screenshot(shot);
        AssertBoxShown(Picture.Load(shot));
        KeepForDocs(shot, "cannot-play.png");

        // In this box the same button means Back to menu, where the start box has Retry.
        // Afterwards the Play button must be there and the box's buttons gone.
        app.Click("Panel/BtnNo");
        Assert.Single(app.Centres("Panel/PlayButton"));
        Assert.Empty(app.Centres("Panel/BtnYes"));
        Assert.Equal(1, app.Quit());
    }

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    // The box's panel covers the middle of the window.
    private static void AssertBoxShown(Picture shot)
    {
        // Taken 60 pixels above the exact middle and compared with the box's fixed panel colour,
        // so a restyled box needs a new value here.
        var middle = shot[shot.Width / 2, (shot.Height / 2) - 60];
        Assert.True(Picture.Near(middle, new Raylib_cs.Color(41, 43, 54, 255)), $"the middle of the window shows {middle}, not the message box");
    }

    // docs/game-screenshots.sh sets MIRAVEL_SCREENSHOT_FOLDER to docs/.
    private static void KeepForDocs(string shot, string name)
    {
        // The pattern rejects both an unset and an empty variable, so an ordinary run copies
        // nothing.
        if (Environment.GetEnvironmentVariable("MIRAVEL_SCREENSHOT_FOLDER") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
        }
    }

    private static void Truncate(string file)
    {
        using var stream = new FileStream(file, FileMode.Open);
        // Keeps the first third, so 3000 bytes become 1000: the file is still found, but its
        // content ends early.
        stream.SetLength(stream.Length / 3);
    }

    /// <summary>
    /// Expects exactly one folder under vfs_file and throws otherwise. It needs Copy to have run
    /// and cannot be used once the packaged folder is deleted.
    /// </summary>
    private string VfsRoot() => Directory.GetDirectories(Path.Combine(AppFolder, "content", "Packaged", "vfs_file")).Single();

    private void Copy()
    {
        // An existing folder counts as a finished copy. Without this return a second call would
        // fail, as File.Copy does not overwrite, and damage already done is deliberately left in
        // place.
        if (Directory.Exists(AppFolder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(AppBuild.Folder, "*", SearchOption.AllDirectories))
        {
            // Rebuilds the same relative path under the copy; the folder is created first because
            // File.Copy does not create it.
            var target = Path.Combine(AppFolder, Path.GetRelativePath(AppBuild.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private void Damage(string damage)
    {
        Copy();
        switch (damage)
        {
            case "truncated menu bundle":
                Truncate(Path.Combine(VfsRoot(), "assets", "ui", "menu", "menu.prefab.xab"));
                break;
            case "unreadable file list":
                // The text stops in the middle of a property name, so it cannot be parsed as JSON,
                // while the file itself exists and can be read.
                File.WriteAllText(Path.Combine(VfsRoot(), "fileHash.json"), "{\"Files\": [ {\"Pa");
                break;
            case "missing packaged folder":
                Directory.Delete(Path.Combine(AppFolder, "content", "Packaged"), recursive: true);
                break;
        }
    }
}
