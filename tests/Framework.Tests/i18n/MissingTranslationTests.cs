/*
 * Runs one series of lookups across two regions, once per build kind, and compares the texts and
 * the warnings. The texts must be the same in both kinds; the warnings differ.
 */
using Zelvo.Engine.Logging;

namespace Zelvo.Tests.I18N;

/// <summary>In a development build a key the region in use lacks is a warning, once per key, group and region; the lookup still gives the key.</summary>
public sealed class MissingTranslationTests
{
    private const string Line = "[Zelvo.I18N Kit] the key \"{0}\" of group \"{1}\" has no text in region \"{2}\": it shows as the key";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_key_warns_once_per_key_group_and_region_in_a_development_build_only(bool development)
    {
        using var world = new I18NFixture();
        world.WriteConfig(I18NFixture.TwoRegions);
        world.AddLanguageFile("Assets/Game/I18N/en/common.json", ("title", "Miravel"), ("play", "Play"));
        // The "zh" file leaves out "play", so the same key is found in "en" and missing after the
        // switch.
        world.AddLanguageFile("Assets/Game/I18N/zh/common.json", ("title", "米拉维尔"));
        world.Fx.Host.App.IsDevelopmentBuild = development;
        var i18n = world.Start();

        // "play" exists in the default group, but not in "menu", which gives the first expected
        // warning.
        var shown = new[] { i18n.GetString("title"), i18n.GetString("play"), i18n.GetString("play"), i18n.GetString("play", "menu") };
        i18n.UseRegion("zh");
        shown = [.. shown, i18n.GetString("play"), i18n.GetString("play")];
        // TryGetString reports a miss through its result, so "about" must not appear among the
        // expected warnings.
        i18n.TryGetString("about", out _);

        Assert.Equal(["Miravel", "Play", "Play", "play", "play", "play"], shown);
        Assert.Equal(
            development ? [string.Format(null, Line, "play", "menu", "en"), string.Format(null, Line, "play", "common", "zh")] : [],
            world.Fx.Log.Messages(LogLevel.Warning).Where(m => m.Contains("has no text", StringComparison.Ordinal)));
    }
}
