/*
 * Checks how configs are loaded and cached by name. Each test that loads one makes a
 * FrameworkFixture first, which resets the process-wide state, and writes its documents before
 * asking for them. The host's lookup and read counters then show whether a call reached the
 * resource store or was answered from the cache. A loaded config and a missing one are both
 * remembered, while a document that cannot be parsed throws on each call.
 */
using Zelvo.Engine.Serialization;

namespace Zelvo.Tests.Core.Configuration;

public sealed class ConfigCacheTests
{
    [Fact]
    public void A_config_is_read_once_and_handed_out_again()
    {
        using var fx = new FrameworkFixture();
        fx.WriteConfig("upgrade.asset", "Zelvo.UpgradeConfig", """{ "Auto_Upgrade": true, "Upgrade_Mode": "cmsn" }""");

        var first = Config.GetZelvoConfig<UpgradeConfig>("upgrade.asset");
        // Taken between the two calls, so the checks can show that the first made the one lookup
        // and the second made none.
        var lookups = fx.Host.Resources.LookupCount;
        // Asks the cache instance directly; getting the same object shows that the static Config
        // call goes through this cache.
        var second = Config_Cache.I.GetZelvoConfig<UpgradeConfig>("upgrade.asset");

        Assert.NotNull(first);
        Assert.True(first.Auto_Upgrade);
        Assert.Equal(E_UpgradeMode.cmsn, first.Upgrade_Mode);
        Assert.Same(first, second);
        Assert.Equal(1, lookups);
        Assert.Equal(1, fx.Host.Resources.LookupCount);
        Assert.Equal(1, fx.Host.Resources.ReadCount);
    }

    [Fact]
    public void A_missing_config_is_null_and_not_looked_for_again()
    {
        using var fx = new FrameworkFixture();

        Assert.Null(Config.GetZelvoConfig<UpgradeConfig>("upgrade.asset"));
        // The file exists from here on, but the null from the first call is already cached, so the
        // second call returns it without a lookup.
        fx.WriteConfig("upgrade.asset", "Zelvo.UpgradeConfig");
        Assert.Null(Config.GetZelvoConfig<UpgradeConfig>("upgrade.asset"));

        Assert.Equal(1, fx.Host.Resources.LookupCount);
    }

    [Fact]
    public void Directory_part_and_bare_name_load_the_same_resource_as_separate_entries()
    {
        using var fx = new FrameworkFixture();
        // Replaces the vfs.asset that the fixture wrote, so that it loads as a MainConfig.
        fx.WriteConfig("vfs.asset", "Zelvo.MainConfig", """{ "App_Name": "from vfs" }""");

        var plain = Config.GetZelvoConfig<MainConfig>("vfs.asset");
        var withDirectory = Config.GetZelvoConfig<MainConfig>("sub/vfs.asset");
        var bare = Config.GetZelvoConfig<MainConfig>("vfs");
        Config.GetZelvoConfig<MainConfig>(@"other\dir\vfs.asset");

        Assert.Equal("from vfs", plain!.App_Name);
        Assert.Same(plain, withDirectory);
        Assert.Same(plain, bare);
        // Four spellings make four cache entries and so four lookups. The directory and the
        // extension do not affect which resource is found, so the three compared results are one
        // object.
        Assert.Equal(4, fx.Host.Resources.LookupCount);
    }

    [Fact]
    public void The_key_is_the_name_alone()
    {
        using var fx = new FrameworkFixture();
        fx.WriteConfig("upgrade.asset", "Zelvo.UpgradeConfig");
        fx.WriteMainConfig();

        Assert.NotNull(Config.GetZelvoConfig<UpgradeConfig>("upgrade.asset"));
        // The entry is found by name before the type is considered, so asking with another class
        // throws instead of loading again.
        var error = Assert.Throws<InvalidCastException>(() => Config.GetZelvoConfig<MainConfig>("upgrade.asset"));
        Assert.Equal("The config \"upgrade.asset\" was loaded as Zelvo.UpgradeConfig, not Zelvo.MainConfig.", error.Message);

        // Asked first with a class its asset is not of: null is cached, and stays for the right class.
        Assert.Null(Config.GetZelvoConfig<UpgradeConfig>("zelvo_config.asset"));
        Assert.Null(Config.GetZelvoConfig<MainConfig>("zelvo_config.asset"));
    }

    [Fact]
    public void A_broken_document_fails_naming_the_file_and_position_and_is_not_cached()
    {
        using var fx = new FrameworkFixture();
        // Position 16 counts from 1 on the second line: two spaces, nine characters of "version"
        // with its quotes, the colon, a space, the 1 and a space make 15, and the stray word
        // starts at 16.
        fx.WriteResource("Zelvo/Config/zelvo_config.asset", "{ \"format\": \"zelvo.config\",\n  \"version\": 1 oops }");

        var error = Assert.Throws<ContentFormatException>(() => Config.GetZelvoConfig<MainConfig>("zelvo_config.asset"));

        Assert.EndsWith("zelvo_config.asset", error.SourceName, StringComparison.Ordinal);
        Assert.StartsWith(error.SourceName + ": invalid JSON at line 2, position 16: ", error.Message, StringComparison.Ordinal);
        // Throws again rather than returning null: unlike a missing file, a broken one leaves no
        // entry behind.
        Assert.Throws<ContentFormatException>(() => Config.GetZelvoConfig<MainConfig>("zelvo_config.asset"));
    }

    [Fact]
    public void A_broken_main_config_fails_the_start_hook_into_the_log()
    {
        using var fx = new FrameworkFixture();
        fx.WriteResource("Zelvo/Config/zelvo_config.asset", "not json");

        // The exception does not reach the caller; the hook turns it into one error line.
        XStartup.OnGameStart();

        // TakeErrors also marks the line as expected. If it were left untaken, disposing the
        // fixture would fail the test.
        var error = Assert.Single(fx.TakeErrors());
        Assert.StartsWith("Zelvo.Engine.Serialization.ContentFormatException: ", error, StringComparison.Ordinal);
        Assert.Contains("zelvo_config.asset: invalid JSON at line 1", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Fresh_configs_hold_their_defaults()
    {
        // These are made with new and read no document, so no fixture is needed.
        var main = new MainConfig();
        Assert.True(main.Zelvo_Enable);
        Assert.Null(main.Startup_Scene);
        Assert.Equal(0, main.Version_Code);
        Assert.Equal("", main.App_Name);

        var upgrade = new UpgradeConfig();
        Assert.False(upgrade.Enable_upgrade || upgrade.Auto_Upgrade);
        Assert.Equal(E_UpgradeMode.static_web, upgrade.Upgrade_Mode);
        // The two Static_Json members start as null, unlike App_Name, which starts as an empty
        // string.
        Assert.Null(upgrade.Static_Json_Url_Default);
        Assert.Null(upgrade.Static_Json_Platform);
    }
}
