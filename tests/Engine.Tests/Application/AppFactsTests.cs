/*
 * Checks how a culture is turned into a device language, and that a host exposes the very facts
 * object passed in its options. The mapping cases need no host. The host test changes a value
 * while the host runs and then reads everything back through host.App.
 */
using System.Globalization;
using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Tests.Application;

public sealed class AppFactsTests
{
    /// <summary>
    /// For Chinese, a script tag decides where there is one, and otherwise the region does: zh-SG
    /// is simplified, zh-HK traditional. Other languages ignore the region, and one without a
    /// mapping, such as sw-KE, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void A_culture_maps_to_its_device_language(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, AppFacts.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_host_serves_the_facts_it_was_given()
    {
        var facts = new AppFacts
        {
            PersistentDataPath = "/tmp/persistent",
            Platform = RuntimePlatform.Android,
            SystemLanguage = SystemLanguage.ChineseTraditional,
            IsDevelopmentBuild = true,
        };
        using var host = new EngineHost(new EngineHostOptions { App = facts });
        host.App.SystemLanguage = SystemLanguage.English; // settable while running, as tests pose as devices

        // Being the same instance, not a copy, means that the change made through host.App also
        // shows in facts.
        Assert.Same(facts, host.App);
        Assert.Equal("/tmp/persistent", host.App.PersistentDataPath);
        Assert.Equal(RuntimePlatform.Android, host.App.Platform);
        Assert.Equal(SystemLanguage.English, host.App.SystemLanguage);
        Assert.True(host.App.IsDevelopmentBuild);
        // A new AppFacts that sets no content path falls back to the content folder beside the
        // binaries.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), new AppFacts().ContentPath);
    }
}
