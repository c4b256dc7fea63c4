/*
 * Covers three lookups used around upgrades: the index URL and base version UpgradeConfig picks
 * for a platform, the texts UpgradeLanguage gives for a device language, and the mapping from
 * engine to framework platforms. The first two take no platform or language argument, so the tests
 * set it on the fixture's host App before they read.
 */
using Zelvo.Engine.Application;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Core.Upgrade;

public sealed class UpgradeTests
{
    /// <summary>
    /// The two Linux64 entries differ in URL and version, so taking the last match would give 99
    /// instead of 12. The Android entry carries a version of 3 with its override off, which must
    /// not leak out. Windows has no entry and falls back to the default URL.
    /// </summary>
    private const string PlatformEntries =
        """
        {
          "Static_Json_Url_Default": "https://upgrade.example/default.json",
          "Static_Json_Platform": [
            { "Platform": "Android", "JsonURL": "https://upgrade.example/android.json", "Overrides_BaseVersion": false, "BaseVersion": 3 },
            { "Platform": "Linux64", "JsonURL": "https://upgrade.example/linux-1.json", "Overrides_BaseVersion": true, "BaseVersion": 12 },
            { "Platform": "Linux64", "JsonURL": "https://upgrade.example/linux-2.json", "Overrides_BaseVersion": true, "BaseVersion": 99 }
          ]
        }
        """;

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "https://upgrade.example/linux-1.json", true, 12)]
    [InlineData(RuntimePlatform.Android, "https://upgrade.example/android.json", false, 0)]
    [InlineData(RuntimePlatform.WindowsPlayer, "https://upgrade.example/default.json", false, 0)]
    public void The_current_platform_first_entry_gives_url_and_base_version(RuntimePlatform platform, string url, bool overrides, int baseVersion)
    {
        using var fx = new FrameworkFixture();
        fx.Host.App.Platform = platform;
        fx.WriteConfig("upgrade.asset", "Zelvo.UpgradeConfig", PlatformEntries);
        var config = Config.GetZelvoConfig<UpgradeConfig>("upgrade.asset")!;
        // Neither path yields -1, so a 0 afterwards shows that the method writes the ref argument
        // even when it returns false.
        var version = -1;

        Assert.Equal(url, config.GetStaticJsonUrl());
        Assert.Equal(overrides, config.GetBaseVersion_IfOverride(ref version));
        Assert.Equal(baseVersion, version);
    }

    [Fact]
    public void Without_entries_the_default_url_is_used()
    {
        using var fx = new FrameworkFixture();
        // Built in code with only the default URL set, so there is no platform entry to match.
        var config = new UpgradeConfig { Static_Json_Url_Default = "https://upgrade.example/default.json" };
        // Callers cannot count on their own value surviving a false result: the 5 comes back as 0.
        var version = 5;

        Assert.Equal("https://upgrade.example/default.json", config.GetStaticJsonUrl());
        Assert.False(config.GetBaseVersion_IfOverride(ref version));
        Assert.Equal(0, version);
    }

    /// <summary>
    /// Korean and Unknown fall back to English, and plain Chinese shares the simplified texts.
    /// Cur_lang still reports the device language unchanged, so the fallback happens when a text is
    /// chosen, not when the language is read.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "Checking for updates", "confirm", "Completed")]
    [InlineData(SystemLanguage.Unknown, "Checking for updates", "confirm", "Completed")]
    [InlineData(SystemLanguage.Chinese, "正在检查更新", "确定", "更新完成")]
    [InlineData(SystemLanguage.ChineseSimplified, "正在检查更新", "确定", "更新完成")]
    [InlineData(SystemLanguage.ChineseTraditional, "正在檢查更新", "確定", "更新完成")]
    [InlineData(SystemLanguage.Japanese, "更新をチェックしています", "確定する", "更新する")]
    public void Texts_follow_the_device_language(SystemLanguage language, string checking, string confirm, string success)
    {
        using var fx = new FrameworkFixture();
        fx.Host.App.SystemLanguage = language;

        Assert.Equal(language, UpgradeLanguage.Cur_lang);
        Assert.Equal(checking, UpgradeLanguage.CheckUpgrade);
        Assert.Equal(confirm, UpgradeLanguage.Confirm);
        Assert.Equal(success, UpgradeLanguage.Upgrade_Success);
    }

    [Fact]
    public void A_Korean_device_gets_every_text_in_English()
    {
        using var fx = new FrameworkFixture();
        fx.Host.App.SystemLanguage = SystemLanguage.Korean;

        // The two lists are compared by position, so a text and its property must keep the same
        // index. A property added to one list needs its English text at the same place in the
        // other.
        Assert.Equal(
            ["Checking for updates", "Check update failed",
             "The current network is unstable and unable to connect to the update index server",
             "confirm", "new version",
             "The current version of App does not provide an update patch. Please download the latest installation package in the browser.",
             "Downloading updates", "Completed", "Update completed, App will attempt to restart itself",
             "The downloaded update patch cannot be verified. Please confirm that your network is secure or contact customer service for help."],
            [UpgradeLanguage.CheckUpgrade, UpgradeLanguage.CheckUpgrade_Fail, UpgradeLanguage.CheckUpgrade_Fail_Connect_Lost,
             UpgradeLanguage.Confirm, UpgradeLanguage.NewVersion, UpgradeLanguage.Upgrade_With_Browser,
             UpgradeLanguage.Upgrade_Downloading, UpgradeLanguage.Upgrade_Success, UpgradeLanguage.Upgrade_Success_Restart,
             UpgradeLanguage.File_Check_Error]);
    }

    /// <summary>
    /// The platform is passed in, so no fixture is needed. The config lookup depends on the same
    /// pairing: a LinuxPlayer device gets the entries named "Linux64".
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, PlatformConst.E_Platform.Linux64)]
    [InlineData(RuntimePlatform.WindowsPlayer, PlatformConst.E_Platform.Windows64)]
    [InlineData(RuntimePlatform.OSXPlayer, PlatformConst.E_Platform.OSX)]
    [InlineData(RuntimePlatform.Android, PlatformConst.E_Platform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer, PlatformConst.E_Platform.iOS)]
    [InlineData(RuntimePlatform.WebGLPlayer, PlatformConst.E_Platform.WebGL)]
    public void Engine_platforms_map_to_framework_platforms(RuntimePlatform platform, PlatformConst.E_Platform expected)
    {
        Assert.Equal(expected, Platform.GetPlatform(platform));
    }
}
