/*
 * Checks where an XText takes its string from: its authored content, the language tables or a
 * fallback. The tests start a world with an "en" and a "zh" region, create a text whose fields are
 * set before it wakes, and read Content after creation, a region switch or a SetI18NKey call. A
 * localised text listens for switches through an XEvent subscription, which must end when the text
 * is destroyed.
 */
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

public sealed class XTextTests
{
    /// <summary>
    /// Only a text with UseI18N on and a key that is not empty is looked up; in the other rows the
    /// authored content stays, also after the switch.
    /// </summary>
    [Theory]
    [InlineData(true, "title", "Miravel", "米拉维尔")]
    [InlineData(true, "", "authored", "authored")]
    [InlineData(false, "title", "authored", "authored")]
    public void The_text_comes_from_the_tables_at_creation_and_after_a_region_switch(bool useI18N, string key, string created, string switched)
    {
        using var world = new WidgetWorld().WithTwoRegions().Start();
        var text = WidgetWorld.Create<XText>(t => (t.UseI18N, t.I18NKey, t.Content) = (useI18N, key, "authored"));
        Assert.Equal(created, text.Content);

        XI18N.I.UseRegion("zh");

        Assert.Equal(switched, text.Content);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_localised_text_follows_switches_until_it_is_destroyed(bool useI18N, int subscriptions)
    {
        using var world = new WidgetWorld().WithTwoRegions().Start();
        // Counted after the world has started, so the difference is the text's own subscription.
        var before = XEvent.SubscriptionCount;
        var text = WidgetWorld.Create<XText>(t => t.UseI18N = useI18N);
        Assert.Equal(before + subscriptions, XEvent.SubscriptionCount);

        EngineObject.Destroy(text.GameObject);
        // The destroy completes in this step, so the switch that follows meets a text that is
        // already gone.
        world.Fx.Host.Step();
        XI18N.I.UseRegion("zh");

        Assert.Equal(before, XEvent.SubscriptionCount);
    }

    [Fact]
    public void A_script_replacing_the_services_switch_callback_does_not_detach_the_texts()
    {
        using var world = new WidgetWorld().WithTwoRegions().Start();
        var text = WidgetWorld.Create<XText>(t => (t.UseI18N, t.I18NKey) = (true, "title"));

        // Replaces the service's single callback; the text must still hear of the switch by its
        // own route.
        XI18N.I.OnRegionSwitched = (_, _) => { };
        XI18N.I.UseRegion("zh");

        Assert.Equal("米拉维尔", text.Content);
    }

    /// <summary>
    /// A known key wins over the fallback. A missing key shows the fallback, or the key itself when
    /// the fallback is null.
    /// </summary>
    [Theory]
    [InlineData("play", null, "Play")]
    [InlineData("missing", "fallback", "fallback")]
    [InlineData("missing", null, "missing")]
    [InlineData("play", "fallback", "Play")]
    public void SetI18NKey_shows_the_string_or_the_fallback_for_a_missing_key(string key, string? fallback, string shown)
    {
        using var world = new WidgetWorld().WithTwoRegions().Start();
        var text = WidgetWorld.Create<XText>();

        text.SetI18NKey(key, "common", fallback);

        Assert.Equal(shown, text.Content);
    }

    /// <summary>
    /// Unlike null in C#, a left-out fallback shows nothing instead of the key. The text starts as
    /// "authored", so an empty result proves that the call wrote it.
    /// </summary>
    [Theory]
    [InlineData("text:SetI18NKey('missing', 'common')", "")]
    [InlineData("text:SetI18NKey('missing')", "")]
    [InlineData("text:SetI18NKey('missing', 'common', 'fallback')", "fallback")]
    [InlineData("text:SetI18NKey('play', 'common')", "Play")]
    public void From_Lua_a_left_out_fallback_is_the_empty_text(string call, string shown)
    {
        using var world = new WidgetWorld().WithTwoRegions().Start();
        var text = WidgetWorld.Create<XText>(t => t.Content = "authored");
        using var lua = new LuaEnv();
        Zelvo.Lua.Exports.FrameworkLuaExports.Register(lua);
        lua.Global["text"] = text;

        lua.DoString(call);

        Assert.Equal(shown, text.Content);
    }

    [Fact]
    public void A_region_switch_after_SetI18NKey_shows_the_stored_key_again()
    {
        using var world = new WidgetWorld().WithTwoRegions().Start();
        var text = WidgetWorld.Create<XText>(t => (t.UseI18N, t.I18NKey) = (true, "title"));

        // Changes the shown string only: I18NKey stays "title", and the switch looks that key up
        // again.
        text.SetI18NKey("play");
        Assert.Equal("Play", text.Content);
        XI18N.I.UseRegion("zh");

        Assert.Equal(("米拉维尔", "title"), (text.Content, text.I18NKey));
    }
}
