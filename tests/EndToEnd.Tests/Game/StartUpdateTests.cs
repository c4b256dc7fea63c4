using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Miravel.Games.Updates;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Hosting;
using Zelvo.TestSupport;
using Zelvo.UIKits;
using Zelvo.VFSKit;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// The content update check at start ("Auto_Upgrade"), in the shipped app (headless, real time),
/// pointed at a host by the environment as a developer would (ZELVO_UPDATE_URL and
/// ZELVO_UPDATE_PUBLIC_KEY): a new release shows its progress on the update screen before the menu
/// and the app comes up on it; a host that cannot be reached gives one line in the language the
/// game shows, over the menu of the current content.
/// </summary>
public sealed class StartUpdateTests : IDisposable
{
    private const string NewSubtitle = "Find the Differences: now updated!";

    private readonly string mWork = Directory.CreateTempSubdirectory("zelvo-start-update-").FullName;
    private readonly ECDsa mKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private ShippedAppHost? mApp;

    private string PlayerData => Path.Combine(mWork, "player");

    private EngineHost Host => mApp!.Host;

    [Fact]
    public void A_host_that_cannot_be_reached_gives_one_line_in_the_language_shown_over_the_menu_of_the_current_content()
    {
        // The player chose Chinese on an English device.
        Directory.CreateDirectory(Path.Combine(PlayerData, "appCache"));
        File.WriteAllText(Path.Combine(PlayerData, "appCache", "settings.json"), """{ "GuideSeen": true, "Language": "zh-CN" }""");
        PointAt($"http://127.0.0.1:{ClosedPort()}/linux64/{ReleasePointer.FileName}");
        Launch();

        WaitFor(() => OpenUI("menu") is not null && Screen() is { Outcome: not null }, "the menu and the line");
        var screen = Screen()!;
        Assert.Equal((UpdateResult.Offline, "当前网络不稳定，无法连接到更新索引服务器"), (screen.Outcome!.Result, screen.txt_status!.Content));
        Assert.Equal("1", ContentUpdates.Version);
        Assert.Contains(mApp!.Log.Log.AllMessages, m => m.StartsWith("[Zelvo] Content updates from ZELVO_UPDATE_URL", StringComparison.Ordinal));

        // It goes by itself after a while; the menu stays.
        Host.Step(frames: (int)(UpdateUICtrl.StartNoticeSeconds * 60) + 5, seconds: 1.0 / 60);
        Assert.Null(OpenUI(UpdateUICtrl.UIName));
        Assert.NotNull(OpenUI("menu"));
    }

    [Fact]
    public void A_new_release_shows_its_progress_before_the_menu_and_the_app_comes_up_on_it()
    {
        using var nginx = new NginxServer("location /linux64/releases/ { limit_rate 300k; output_buffers 1 16k; }");
        PublishRelease(nginx.Folder);
        PointAt(nginx.Url("linux64/" + ReleasePointer.FileName));
        SeenGuide.Write(PlayerData);
        Launch();

        // The screen shows the download, with no menu yet: the game waits for the check.
        WaitFor(() => Screen() is { rect_bar.SizeDelta.X: > 100 } screen && screen.Outcome is null, "the download's progress");
        var downloading = Screen()!;
        Assert.Equal(UpgradeLanguage.Upgrade_Downloading, downloading.txt_status!.Content);
        Assert.Matches(@"^\d+/\d+ · [\d.]+/[\d.]+ KB$", downloading.txt_detail!.Content);
        Assert.Null(OpenUI("menu"));

        WaitFor(() => Screen() is { Outcome: not null }, "the download to end", seconds: 60);
        Assert.Equal((UpdateResult.Applied, UpgradeLanguage.Upgrade_Success_Restart), (Screen()!.Outcome!.Result, Screen()!.txt_status!.Content));

        // The soft restart: the next core's check finds nothing newer and the menu opens on the release.
        WaitFor(() => OpenUI("menu") is not null, "the menu on the new content", seconds: 30);
        Assert.Equal("1.1", ContentUpdates.Version);
        Assert.Equal(NewSubtitle, Content(OpenUI("menu")!, "Subtitle"));
        Host.Step();
        Assert.Null(OpenUI(UpdateUICtrl.UIName));
    }

    public void Dispose()
    {
        try
        {
            mApp?.Dispose();
        }
        finally
        {
            Environment.SetEnvironmentVariable(ContentUpdateOverride.UrlVariable, null);
            Environment.SetEnvironmentVariable(ContentUpdateOverride.PublicKeyFileVariable, null);
            mKey.Dispose();
            Directory.Delete(mWork, recursive: true);
        }
    }

    private static UIEntity? OpenUI(string name) =>
        UIKit.I.UIRootTransform.Children
            .Select(t => t.GameObject.GetComponent<UIEntity>())
            .FirstOrDefault(e => e is { IsDestroyed: false } && e.UIName == name && ((UIManager)UIKit.I).GetUIEntityByID(e.ID) == e);

    private static UpdateUICtrl? Screen() =>
        OpenUI(UpdateUICtrl.UIName)?.GetComponent<CtrlBehaviourMaster>()?.GetUIController() as UpdateUICtrl;

    private static string Content(UIEntity ui, string name) =>
        ui.Transform.Children.First(t => t.GameObject.Name == name).GameObject.GetComponent<XText>()!.Content;

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // As a developer would: the host's pointer and the public half of the key the release is signed with.
    private void PointAt(string pointerUrl)
    {
        var publicKey = Path.Combine(mWork, "release-key.pub.pem");
        File.WriteAllText(publicKey, mKey.ExportSubjectPublicKeyInfoPem());
        Environment.SetEnvironmentVariable(ContentUpdateOverride.UrlVariable, pointerUrl);
        Environment.SetEnvironmentVariable(ContentUpdateOverride.PublicKeyFileVariable, publicKey);
    }

    // The check runs at start only where the app is built so: turned on in the configuration for this launch.
    private void Launch()
    {
        Directory.CreateDirectory(PlayerData);
        mApp = new ShippedAppHost("zelvo-start-update-", PlayerData, beforeStart: () => Config.GetZelvoConfig<UpgradeConfig>(ConfigPath.upgrade)!.Auto_Upgrade = true);
    }

    // The studio's side: the game's content with a new subtitle, published as release r1 (patch 1 for data version 1).
    private void PublishRelease(string hostFolder)
    {
        var keyFile = Path.Combine(mWork, "release-key.pem");
        File.WriteAllText(keyFile, mKey.ExportPkcs8PrivateKeyPem());
        var content = Path.Combine(mWork, "content");
        CopyTree(Path.Combine(AppBuild.Repository, "content", "Assets"), Path.Combine(content, "Assets"));
        CopyTree(Path.Combine(AppBuild.Repository, "content", "Resources", "Zelvo", "Config"), Path.Combine(content, "Resources", "Zelvo", "Config"));
        var strings = Path.Combine(content, "Assets", "Game", "I18N", "en", "common.json");
        File.WriteAllText(strings, File.ReadAllText(strings).Replace("\"Find the Differences\"", "\"" + NewSubtitle + "\"", StringComparison.Ordinal));

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { AppBuild.Bundler, "--content", content, "--output", Path.Combine(mWork, "build"), "--release", "r1", "--releases", hostFolder, "--base-version", "1", "--patch-version", "1", "--signing-key", keyFile })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "The bundler did not finish within 120 s.");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"bundler exit {process.ExitCode}: {errors.Result}{output.Result}");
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

    // Frames last the real time since the last one (at most a 60th of a second), so time limits never run faster than the host can answer.
    private void WaitFor(Func<bool> done, string what, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Not within {seconds} s: {what}. Log:\n" + string.Join("\n", mApp!.Log.Log.AllMessages.TakeLast(30)));
            }

            var now = Stopwatch.GetTimestamp();
            Host.Step(Math.Min(Stopwatch.GetElapsedTime(last, now).TotalSeconds, 1.0 / 60));
            last = now;
            Thread.Sleep(1);
        }
    }
}
