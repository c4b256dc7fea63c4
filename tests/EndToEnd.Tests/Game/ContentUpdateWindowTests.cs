using System.Diagnostics;
using System.Security.Cryptography;
using Miravel.Games;
using Miravel.Games.Updates;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.TestSupport;
using Zelvo.UIKits;
using Zelvo.VFSKit;
using Xunit.Abstractions;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// A content release reaching a player in the real window: the studio generates five more picture
/// groups and changes the menu's subtitle, the bundler publishes the release (signed with a key the
/// test makes) to nginx, and the player's "Check for updates" downloads it with progress on screen,
/// soft-restarts onto it and plays the new groups, also on a later start with nginx stopped. The
/// progress screen and a new group are written to MIRAVEL_SCREENSHOT_FOLDER when it is set.
/// </summary>
public sealed class ContentUpdateWindowTests : IDisposable
{
    private const string ScreenshotFolderVariable = "MIRAVEL_SCREENSHOT_FOLDER";
    private const string NewSubtitle = "Find the Differences: five new scenes!";

    private readonly string mWork = Directory.CreateTempSubdirectory("zelvo-update-e2e-").FullName;
    private readonly ITestOutputHelper mOutput;

    public ContentUpdateWindowTests(ITestOutputHelper output)
    {
        mOutput = output;
    }

    public void Dispose() => Directory.Delete(mWork, recursive: true);

    [WindowFact]
    public void An_update_with_new_picture_groups_and_a_new_menu_text_reaches_the_player_without_a_new_build()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(mWork, "release-key.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());

        // The rate limit keeps the progress screen up long enough to be seen and photographed.
        using var nginx = new NginxServer("location /linux64/releases/ { limit_rate 400k; output_buffers 1 16k; }");
        var pointer = PublishRelease(nginx.Folder, keyFile);
        var releaseBytes = pointer.Files.Sum(f => f.Size);
        var data = Path.Combine(mWork, "player");
        Directory.CreateDirectory(data);
        void PointAtHost() => PointAt(nginx.Url("linux64/" + ReleasePointer.FileName), key.ExportSubjectPublicKeyInfoPem());

        using (var game = new GameWindow(data, beforeStart: PointAtHost))
        {
            var menu = GameWindow.RequireUI("menu");
            Assert.Equal("1", Text(menu, "ContentVersionNumber"));
            Assert.Equal("Find the Differences", Text(menu, "Subtitle"));

            var started = Stopwatch.StartNew();
            game.Click(GameWindow.Find(menu, "UpdateButton"));
            game.RunUntil(() => Screen() is { } screen && (screen.Outcome is not null || Bar() > 300), "the download to show progress");
            Assert.True(Screen()!.Outcome is null, $"the update ended before it showed progress: {Screen()!.Outcome}");
            Shoot(game, "update-progress.png");
            Assert.Equal(UpgradeLanguage.Upgrade_Downloading, Screen()!.txt_status!.Content);

            game.RunUntil(() => Screen()?.Outcome is not null, "the update to end");
            var outcome = Screen()!.Outcome!;
            started.Stop();
            Assert.Equal((UpdateResult.Applied, "r1", 1), (outcome.Result, outcome.Release, outcome.PatchVersion));

            // The soft restart, window kept: a new menu on the new content.
            game.RunUntil(() => GameWindow.OpenUI("menu") is { } now && !ReferenceEquals(now, menu) && Text(now, "ContentVersionNumber") == "1.1", "the menu on the new content");
            Assert.Equal(NewSubtitle, Text(GameWindow.RequireUI("menu"), "Subtitle"));
            mOutput.WriteLine($"update: {outcome.BytesFetched} bytes fetched of a {releaseBytes}-byte release, {started.Elapsed.TotalSeconds:0.0} s at 400 KB/s");
            Assert.True(outcome.BytesFetched < releaseBytes / 4, $"fetched {outcome.BytesFetched} of {releaseBytes}");

            Shoot(game, "update-menu.png");

            // Nothing changed since: the check is one conditional request answered 304.
            var again = Stopwatch.StartNew();
            var unchanged = game.Host.RunUntil(ContentUpdateFlow.CheckAsync(ContentUpdateFlow.CreateUpdater()!));
            again.Stop();
            Assert.Equal(UpdateResult.UpToDate, unchanged.Result);
            Assert.Equal(304, nginx.Requests()[^1].Status);
            mOutput.WriteLine($"pointer check with nothing changed: {again.Elapsed.TotalMilliseconds:0.0} ms (one 304)");

            OpenGroups(game, "16,20");
            Shoot(game, "update-new-group.png");
        }

        // A later start with the host gone plays the new groups from the persistent root.
        nginx.Stop();
        using (var game = new GameWindow(data, beforeStart: PointAtHost))
        {
            Assert.Equal("1.1", Text(GameWindow.RequireUI("menu"), "ContentVersionNumber"));
            // Offline, the player gets one line in the language the game shows (Chinese, chosen on the menu), not the device's.
            var menu = GameWindow.RequireUI("menu");
            game.Click(GameWindow.Find(menu, "Panel/LanguageButton"));
            game.Click(GameWindow.Find(menu, "UpdateButton"));
            game.RunUntil(() => Screen()?.Outcome is not null, "the check to fail");
            Assert.Equal((UpdateResult.Offline, "当前网络不稳定，无法连接到更新索引服务器"), (Screen()!.Outcome!.Result, Screen()!.txt_status!.Content));
            game.Click(GameWindow.Find(GameWindow.RequireUI(UpdateUICtrl.UIName), "Card/Close"));

            OpenGroups(game, "18");
            Assert.Equal(["Assets/Arts/GameImages/18"], GameWindow.PlayScreen().GameImagePaths.Select(p => p.TrimEnd('/')));
        }
    }

    private static UpdateUICtrl? Screen() =>
        GameWindow.OpenUI(UpdateUICtrl.UIName)?.GetComponent<CtrlBehaviourMaster>()?.GetUIController() as UpdateUICtrl;

    private static float Bar() => Screen()?.rect_bar?.SizeDelta.X ?? 0;

    private static string Text(UIEntity ui, string path) => GameWindow.Find(ui, path).GameObject.GetComponent<XText>()!.Content;

    private static void PointAt(string pointerUrl, string publicKey)
    {
        var upgrade = Config.GetZelvoConfig<UpgradeConfig>(ConfigPath.upgrade)!;
        upgrade.Enable_upgrade = true;
        upgrade.Upgrade_Mode = E_UpgradeMode.static_web;
        upgrade.Static_Json_Url_Default = pointerUrl;
        upgrade.Release_Public_Key = publicKey;
    }

    private static void OpenGroups(GameWindow game, string ids)
    {
        UIKit.I.OpenUI(typeof(GamePlayUICtrl), new OpenUIParam { UIName = GamePlayUICtrl.UIName, Param = new GamePlayUIOpenParam { Img_IDs = ids } });
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the play screen to start");
        game.WaitForPictures();
    }

    private static void Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(file);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), $"{Path.GetFileName(file)} did not finish within 120 s.");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{Path.GetFileName(file)} exit {process.ExitCode}: {errors.Result}{output.Result}");
    }

    // The studio's side: a copy of the game's content with five more picture groups and a new
    // subtitle, built and published by the bundler as release r1 (patch 1 for data version 1).
    private ReleasePointer PublishRelease(string hostFolder, string keyFile)
    {
        var content = Path.Combine(mWork, "content");
        CopyTree(Path.Combine(AppBuild.Repository, "content", "Assets"), Path.Combine(content, "Assets"));
        CopyTree(Path.Combine(AppBuild.Repository, "content", "Resources", "Zelvo", "Config"), Path.Combine(content, "Resources", "Zelvo", "Config"));
        var generator = Path.Combine(AppBuild.Repository, "tools", "PictureGenerator", "bin", new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name, "net10.0", "PictureGenerator.dll");
        Run(generator, "--out", content, "--seed", "7", "--groups", "20");
        var strings = Path.Combine(content, "Assets", "Game", "I18N", "en", "common.json");
        File.WriteAllText(strings, File.ReadAllText(strings).Replace("\"Find the Differences\"", "\"" + NewSubtitle + "\"", StringComparison.Ordinal));
        Run(AppBuild.Bundler, "--content", content, "--output", Path.Combine(mWork, "build"), "--release", "r1", "--releases", hostFolder, "--base-version", "1", "--patch-version", "1", "--signing-key", keyFile);
        return Zelvo.Engine.Serialization.JsonUtility.FromJson<ReleasePointerText>(File.ReadAllText(Path.Combine(hostFolder, "linux64", ReleasePointer.FileName))).Read();
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private void Shoot(GameWindow game, string name)
    {
        game.Shoot(Path.Combine(mWork, name));
        if (Environment.GetEnvironmentVariable(ScreenshotFolderVariable) is { Length: > 0 } folder)
        {
            File.Copy(Path.Combine(mWork, name), Path.Combine(folder, name), overwrite: true);
        }
    }

    // The signed pointer's payload, read without its check (the app checks it; here it is the test's own).
    private sealed class ReleasePointerText
    {
        public string? Payload { get; set; }

        public ReleasePointer Read() =>
            Zelvo.Engine.Serialization.JsonUtility.FromJson<ReleasePointer>(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Payload!)));
    }
}
