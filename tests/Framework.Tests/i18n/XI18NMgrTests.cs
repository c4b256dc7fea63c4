/*
 * Drives the translation service through start, lookups and region switches over a packaged file
 * tree. Config, language files and device language are set first, because Start writes the tree
 * and builds the service, whose constructor already begins the first region switch. Results are
 * read from the texts that lookups return, from the notices (a callback and a global event) and
 * from the use counts of the bundles. A handler attached after Start misses a first switch that
 * ran inside the constructor, so the event list can hold one region more than the callback list.
 */
using Zelvo.Engine.Application;

namespace Zelvo.Tests.I18N;

public sealed class XI18NMgrTests
{
    /// <summary>
    /// The "zh" region is bound to ChineseSimplified, yet the device language Chinese selects it
    /// too. With matching off the device language is ignored and the default "en" is used.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, true, "en")]
    [InlineData(SystemLanguage.Chinese, true, "zh")]
    [InlineData(SystemLanguage.ChineseSimplified, true, "zh")]
    [InlineData(SystemLanguage.Japanese, true, "en")] // a language no region serves
    [InlineData(SystemLanguage.Portuguese, true, "en")] // a language the service does not know
    [InlineData(SystemLanguage.ChineseSimplified, false, "en")]
    public void The_region_follows_the_device_language_when_matching_is_on_else_the_default(SystemLanguage device, bool autoMatch, string expected)
    {
        using var world = new I18NFixture().WithTwoRegions();
        // Replace leaves the text unchanged when it finds nothing, so the searched part must match
        // the spacing and spelling in TwoRegions exactly.
        world.WriteConfig(I18NFixture.TwoRegions.Replace("\"autoMatch\": true", "\"autoMatch\": " + (autoMatch ? "true" : "false"), StringComparison.Ordinal));
        world.Fx.Host.App.SystemLanguage = device;

        var i18n = world.Start();

        Assert.Equal(expected == "zh" ? "开始" : "Play", i18n.GetString("play"));
        Assert.Equal([I18NFixture.UseRegionLine(expected)], world.KitInfoLines);
        // The fixture listens before the service is built, so it catches the event raised during
        // the constructor.
        Assert.Equal([expected], world.Events);
    }

    /// <summary>
    /// An unknown default name is logged as an error, while an empty one is accepted quietly. In
    /// both cases no bundle is opened, no event is raised and lookups return the key.
    /// </summary>
    [Theory]
    [InlineData("fr", "[Zelvo.I18N Kit] default region name \"fr\" is not vaild")]
    [InlineData("", null)]
    public void A_default_region_that_is_empty_or_unknown_loads_nothing(string defaultRegion, string? error)
    {
        using var world = new I18NFixture().WithTwoRegions();
        world.WriteConfig(I18NFixture.TwoRegions.Replace("\"defaultRegion\": \"en\"", $"\"defaultRegion\": \"{defaultRegion}\"", StringComparison.Ordinal));
        // No region serves Japanese, so the service has to fall back on the default region under
        // test.
        world.Fx.Host.App.SystemLanguage = SystemLanguage.Japanese;

        var i18n = world.Start();

        Assert.Equal("title", i18n.GetString("title"));
        Assert.Equal(error is null ? [] : [error], world.Fx.TakeErrors());
        Assert.Equal(0, world.VFS.LoadedBundles.Count);
        Assert.Empty(world.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_service_without_config_or_switched_off_gives_keys_and_ignores_switches(bool writeConfig)
    {
        using var world = new I18NFixture().WithTwoRegions();
        if (writeConfig)
        {
            world.WriteConfig(I18NFixture.TwoRegions.Replace("\"EnbaleI18N\": true", "\"EnbaleI18N\": false", StringComparison.Ordinal));
        }
        else
        {
            // WithTwoRegions has already written a config, so the case without one has to delete
            // it.
            File.Delete(Path.Combine(world.Fx.ResourcesPath, "Zelvo/Config/i18n.asset"));
        }

        var i18n = world.Start();
        var switched = 0;
        i18n.OnRegionSwitched += (_, _) => switched++;

        // A switched-off service still honours its signatures: the call returns the same instance
        // for chaining, and the asynchronous form returns a finished task, so callers need no
        // special case.
        Assert.Same(i18n, i18n.UseRegion("zh"));
        Assert.True(i18n.UseRegionAsync("zh").IsCompletedSuccessfully);
        Assert.Equal("title", i18n.GetString("title"));
        // The out value is the key itself even when the result is false, so it can be shown
        // without a check.
        Assert.False(i18n.TryGetString("title", out var value));
        Assert.Equal("title", value);
        Assert.Equal(0, switched);
        Assert.Empty(world.Events);
        Assert.Equal(0, world.VFS.LoadedBundles.Count);
    }

    /// <summary>
    /// A row whose expected text equals its key stands for a failed lookup. The others show one hit
    /// for each kind of source, with the Base64 kind tried on both ASCII and Chinese text.
    /// </summary>
    [Theory]
    [InlineData("title", "common", "Miravel")]
    [InlineData("play", "ui", "Play")]
    [InlineData("secret", "codes", "abc")]
    [InlineData("hello", "codes", "你好")]
    [InlineData("quit", "list", "Quit")]
    [InlineData("play", "common", "play")] // the key lives in another group
    [InlineData("title", "nowhere", "title")] // no such group
    [InlineData("blank", "ui", "blank")] // an empty value is not added
    [InlineData("unnamed", "list", "unnamed")] // a list item without value is not added
    public void Groups_fill_from_plain_and_Base64_json_files_and_list_assets(string key, string group, string expected)
    {
        using var world = new I18NFixture();
        world.WriteConfig(
            """
            {
              "EnbaleI18N": true, "defaultRegion": "en",
              "Regions": [ {
                "region_name": "en",
                "language_json_files": [
                  { "JsonFilePath": "Assets/Game/I18N/en/common.json" },
                  { "JsonFilePath": "Assets/Game/I18N/en/ui.json", "GroupName": "ui" } ],
                "language_json_files_base64": [ { "JsonFilePath": "Assets/Game/I18N/en/codes.json", "GroupName": "codes" } ],
                "language_asset_files": [ { "ListFile": { "$asset": "Game/I18N/menu" }, "GroupName": "list" } ]
              } ]
            }
            """);
        // Written by hand to carry the extra fields "version" and "note", which the reader must
        // ignore. Its config entry names no group, so its keys land in "common".
        world.Tree.Add("Assets/Game/I18N/en/common.json", """{ "version": 3, "data": [ { "key": "title", "value": "Miravel", "note": "shown on the title screen" } ] }""");
        world.AddLanguageFile("Assets/Game/I18N/en/ui.json", ("play", "Play"), ("blank", ""));
        // The values are encoded and the keys stay plain, as the service decodes values alone.
        world.AddLanguageFile("Assets/Game/I18N/en/codes.json", ("secret", "abc".ToBase64()), ("hello", "你好".ToBase64()));
        // The list is written as a resource and not into the packaged tree; the config refers to
        // it by its path without the extension.
        world.Fx.WriteResource(
            "Game/I18N/menu.asset",
            FrameworkFixture.ConfigDocument("Zelvo.I18NKit.I18NListModel", """{ "Items": [ { "key": "quit", "value": "Quit" }, { "key": "unnamed" } ] }"""));

        var i18n = world.Start();

        Assert.Equal(expected, i18n.GetString(key, group));
        // Whether a hit is expected follows from the row: "Play" differs from "play", so the
        // result must be true, while "title" for "title" must be false.
        Assert.Equal(expected != key, i18n.TryGetString(key, out var value, group));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_key_defined_twice_in_a_group_keeps_the_first_value_and_logs_each_repeat()
    {
        using var world = new I18NFixture();
        world.WriteConfig(
            """
            {
              "EnbaleI18N": true, "defaultRegion": "en",
              "Regions": [ {
                "region_name": "en",
                "language_json_files": [ { "JsonFilePath": "Assets/Game/I18N/a.json" }, { "JsonFilePath": "Assets/Game/I18N/b.json" } ],
                "language_json_files_base64": [ { "JsonFilePath": "Assets/Game/I18N/c.json" } ]
              } ]
            }
            """);
        // Three files define "title" in the same group. Plain files are read in config order and
        // the Base64 file after them, so the value from a.json stays.
        world.AddLanguageFile("Assets/Game/I18N/a.json", ("title", "Miravel"));
        world.AddLanguageFile("Assets/Game/I18N/b.json", ("title", "Other"));
        world.AddLanguageFile("Assets/Game/I18N/c.json", ("title", "Third".ToBase64()));

        var i18n = world.Start();

        Assert.Equal("Miravel", i18n.GetString("title"));
        // Each repeat is logged with the kept value first. The one from the Base64 file shows its
        // encoded text and not "Third", so the message carries the value as it stands in the file.
        Assert.Equal(
            [
                "[Zelvo.I18N Kit] Group \"common\" had the same key \"title\" , value:\"Miravel\" and \"Other\"",
                "[Zelvo.I18N Kit] Group \"common\" had the same key \"title\" , value:\"Miravel\" and \"VGhpcmQ=\"",
            ],
            world.Fx.TakeErrors());
    }

    [Fact]
    public void Switching_calls_back_and_raises_the_event_once_and_gives_back_the_old_region_uses()
    {
        using var world = new I18NFixture().WithTwoRegions();
        world.Fx.Host.App.SystemLanguage = SystemLanguage.English;
        var i18n = world.Start();
        var calls = new List<(string?, string?)>();
        i18n.OnRegionSwitched += (oldName, newName) => calls.Add((oldName, newName));
        const string en = "Assets/Game/I18N/en/common.json";
        const string zh = "Assets/Game/I18N/zh/common.json";
        // The start region holds one use of its bundle; the "zh" bundle has not been opened, which
        // UseNum reports as 0.
        Assert.Equal((1, 0), (world.UseNum(en), world.UseNum(zh)));

        Assert.Same(i18n, i18n.UseRegion("zh"));

        // The callback gets the old and the new name, the event just the new one. The event list
        // also begins with "en" from the start, which the later handler did not see.
        Assert.Equal([("en", "zh")], calls);
        Assert.Equal(["en", "zh"], world.Events);
        Assert.Equal(I18NFixture.UseRegionLine("zh"), world.KitInfoLines.Last());
        Assert.Equal(("米拉维尔", "开始"), (i18n.GetString("title"), i18n.GetString("play")));
        // The new region takes its use and the old one gives its own back, so repeated switching
        // does not pile up uses.
        Assert.Equal((0, 1), (world.UseNum(en), world.UseNum(zh)));

        // The region in use and a name no region has change nothing and load nothing.
        i18n.UseRegion("zh").UseRegion("fr");
        Assert.Equal([("en", "zh")], calls);
        Assert.Equal(["en", "zh"], world.Events);
        Assert.Equal((0, 1), (world.UseNum(en), world.UseNum(zh)));
        Assert.Equal("开始", i18n.GetString("play"));

        // Going back loads "en" anew after its use had dropped to 0, and is announced like any
        // other switch.
        i18n.UseRegion("en");
        Assert.Equal([("en", "zh"), ("zh", "en")], calls);
        Assert.Equal(["en", "zh", "en"], world.Events);
        Assert.Equal(0, world.UseNum(zh));
    }

    [Fact]
    public void Missing_and_refused_language_files_are_warned_about_and_the_switch_goes_on()
    {
        using var world = new I18NFixture();
        // The first path is not in the tree and the second lies outside the whitelist
        // "Assets/Game/". Both come before the good file, so its text shows that loading went on
        // past them.
        world.WriteConfig(
            """
            {
              "EnbaleI18N": true, "defaultRegion": "en",
              "Regions": [ {
                "region_name": "en",
                "language_json_files": [
                  { "JsonFilePath": "Assets/Game/I18N/missing.json" },
                  { "JsonFilePath": "Assets/Other/outside.json" },
                  { "JsonFilePath": "Assets/Game/I18N/common.json" } ]
              } ]
            }
            """);
        world.AddLanguageFile("Assets/Game/I18N/common.json", ("title", "Miravel"));

        var i18n = world.Start();

        Assert.Equal("Miravel", i18n.GetString("title"));
        // Missing and refused files give the same warning, in config order, and the switch still
        // ends with its usual info line.
        Assert.Equal(
            ["Can't load language file from VFS:Assets/Game/I18N/missing.json", "Can't load language file from VFS:Assets/Other/outside.json"],
            world.Warnings);
        Assert.Equal([I18NFixture.UseRegionLine("en")], world.KitInfoLines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_language_file_that_is_not_json_ends_the_switch_with_an_error_that_names_it(bool async)
    {
        using var world = new I18NFixture().WithTwoRegions();
        // Puts a region "bad" ahead of the other two, with a broken file between two good ones, to
        // show how far a failing switch gets.
        world.WriteConfig(I18NFixture.TwoRegions.Replace(
            "\"Regions\": [",
            """
            "Regions": [
              { "region_name": "bad", "language_json_files": [
                  { "JsonFilePath": "Assets/Game/I18N/bad/first.json" },
                  { "JsonFilePath": "Assets/Game/I18N/bad/broken.json" },
                  { "JsonFilePath": "Assets/Game/I18N/bad/last.json" } ] },
            """,
            StringComparison.Ordinal));
        world.AddLanguageFile("Assets/Game/I18N/bad/first.json", ("title", "First"));
        world.Tree.Add("Assets/Game/I18N/bad/broken.json", "title = Broken");
        world.AddLanguageFile("Assets/Game/I18N/bad/last.json", ("play", "Last"));
        world.Fx.Host.App.SystemLanguage = SystemLanguage.English;
        var i18n = world.Start();
        var calls = new List<(string?, string?)>();
        i18n.OnRegionSwitched += (oldName, newName) => calls.Add((oldName, newName));

        // The direct call throws by itself; the asynchronous one hands its exception over when the
        // host runs the task. Both must give the same type and message.
        var error = Assert.Throws<InvalidDataException>(async ? () => world.Fx.Host.RunUntil(i18n.UseRegionAsync("bad")) : () => i18n.UseRegion("bad"));

        Assert.StartsWith("[Zelvo.I18N Kit] Language file \"Assets/Game/I18N/bad/broken.json\" is not a valid language file: ", error.Message, StringComparison.Ordinal);
        // The tables keep what was read before the failure: "title" comes from first.json, while
        // "play" is just the key, because the old texts are gone and last.json was not reached.
        Assert.Equal(("First", "play"), (i18n.GetString("title"), i18n.GetString("play")));
        Assert.Empty(calls);
        // A failed switch is not announced; the one event is from the start region.
        Assert.Equal(["en"], world.Events);
        // The broken file was opened before its text was found invalid, so its bundle still counts
        // one use until the next switch.
        Assert.Equal(1, world.UseNum("Assets/Game/I18N/bad/broken.json"));

        // The failed switch left no region in use, so the old one can be asked for again; it gives
        // back the uses of the files the failed switch had loaded.
        i18n.UseRegion("en");
        Assert.Equal("Miravel", i18n.GetString("title"));
        Assert.Equal((0, 0), (world.UseNum("Assets/Game/I18N/bad/first.json"), world.UseNum("Assets/Game/I18N/bad/broken.json")));
        // The old name is null because the failed switch left no region in use, not even "bad".
        Assert.Equal([(null, "en")], calls);
        Assert.Equal(["en", "en"], world.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_region_that_fails_is_logged_and_the_service_runs_on(bool fromWeb)
    {
        using var world = new I18NFixture().WithTwoRegions();
        // Points the "zh" region at the broken file and sets web loading, which decides whether
        // the start switch runs inside the constructor or goes on after it.
        world.WriteConfig(I18NFixture.TwoRegions
            .Replace("zh/common.json", "zh/broken.json", StringComparison.Ordinal)
            .Replace("\"autoMatch\": true", "\"autoMatch\": true, \"LoadLanguageFileFromWebVFS\": " + (fromWeb ? "true" : "false"), StringComparison.Ordinal));
        // The text breaks off inside its first entry, so nothing from it reaches the tables and
        // "title" comes back as the key.
        world.Tree.Add("Assets/Game/I18N/zh/broken.json", "{ \"data\": [ { \"key\": \"title\", ");
        world.Fx.Host.App.SystemLanguage = SystemLanguage.ChineseSimplified;

        var i18n = world.Start();
        if (fromWeb)
        {
            // Joining the running start switch waits for its failure; the service logs it a frame later.
            Assert.Throws<InvalidDataException>(() => world.Fx.Host.RunUntil(i18n.UseRegionAsync("zh")));
            world.Fx.Host.Step();
        }

        // The service puts its own line with the region name before the exception's message, so
        // the log names both the region and the file. Single also proves that the failure is
        // logged once.
        var error = Assert.Single(world.Fx.TakeErrors());
        Assert.StartsWith(
            "[Zelvo.I18N Kit] I18N region \"zh\" failed to load: [Zelvo.I18N Kit] Language file \"Assets/Game/I18N/zh/broken.json\" is not a valid language file: ",
            error,
            StringComparison.Ordinal);
        Assert.Equal("title", i18n.GetString("title"));
        // The service must stay usable after a failed start: a later switch to a sound region
        // loads its texts.
        i18n.UseRegion("en");
        Assert.Equal("Miravel", i18n.GetString("title"));
    }

    [Fact]
    public void An_asynchronous_switch_empties_the_tables_at_once_and_announces_once_its_files_are_in()
    {
        using var world = new I18NFixture().WithTwoRegions();
        world.Fx.Host.App.SystemLanguage = SystemLanguage.English;
        var i18n = world.Start();
        var calls = new List<(string?, string?)>();
        i18n.OnRegionSwitched += (oldName, newName) => calls.Add((oldName, newName));

        // The old texts go before the new files arrive, so between the call and the end of the
        // task a lookup such as "play" returns the key.
        var switching = i18n.UseRegionAsync("zh");

        Assert.False(switching.IsCompleted);
        Assert.Equal("play", i18n.GetString("play"));
        // Asking again for the region being loaded returns the running task and starts no second
        // load, so the callback and the event come once and the bundle is used once.
        Assert.Same(switching, i18n.UseRegionAsync("zh"));
        world.Fx.Host.RunUntil(switching);
        Assert.Equal("开始", i18n.GetString("play"));
        Assert.Equal([("en", "zh")], calls);
        Assert.Equal(["en", "zh"], world.Events);
        Assert.Equal((0, 1), (world.UseNum("Assets/Game/I18N/en/common.json"), world.UseNum("Assets/Game/I18N/zh/common.json")));
    }

    /// <summary>
    /// Web loading makes the first switch asynchronous: Start returns with empty tables, and a
    /// caller that needs texts has to wait for the switch notice.
    /// </summary>
    [Fact]
    public void With_web_loading_the_start_region_arrives_after_the_constructor_returns()
    {
        using var world = new I18NFixture().WithTwoRegions();
        world.WriteConfig(I18NFixture.TwoRegions.Replace("\"autoMatch\": true", "\"autoMatch\": true, \"LoadLanguageFileFromWebVFS\": true", StringComparison.Ordinal));
        world.Fx.Host.App.SystemLanguage = SystemLanguage.ChineseSimplified;

        var i18n = world.Start();
        var arrived = new TaskCompletionSource<(string?, string?)>();
        // The handler is still in time because the load has not finished. SetResult throws when
        // called twice, so a second announcement would not pass quietly.
        i18n.OnRegionSwitched += (oldName, newName) => arrived.SetResult((oldName, newName));

        Assert.Equal("title", i18n.GetString("title"));
        // The old name is null, as no region was in use before the first switch.
        Assert.Equal((null, "zh"), world.Fx.Host.RunUntil(arrived.Task));
        Assert.Equal("米拉维尔", i18n.GetString("title"));
        Assert.Equal(["zh"], world.Events);
    }

    [Fact]
    public void A_switch_started_while_an_asynchronous_one_loads_supersedes_it()
    {
        using var world = new I18NFixture().WithTwoRegions();
        // An empty default and a device language without a region leave the service with no region
        // in use, so both use counts start at 0 and the first announced switch has null as its old
        // name.
        world.WriteConfig(I18NFixture.TwoRegions.Replace("\"defaultRegion\": \"en\"", "\"defaultRegion\": \"\"", StringComparison.Ordinal));
        world.Fx.Host.App.SystemLanguage = SystemLanguage.Japanese;
        var i18n = world.Start();
        var calls = new List<(string?, string?)>();
        i18n.OnRegionSwitched += (oldName, newName) => calls.Add((oldName, newName));

        var superseded = i18n.UseRegionAsync("zh");
        // This switch is synchronous, so "en" is in use before the "zh" load gets to finish.
        i18n.UseRegion("en");
        // The superseded task must still end, and without an exception, so that code waiting for
        // it does not hang or fail.
        world.Fx.Host.RunUntil(superseded);

        Assert.Equal(("Miravel", "Play"), (i18n.GetString("title"), i18n.GetString("play")));
        // The superseded switch is not announced at all, neither by callback nor by event, so
        // listeners hear of "en" alone.
        Assert.Equal([(null, "en")], calls);
        Assert.Equal(["en"], world.Events);
        // The overtaken load must leave no use behind: "en" holds one and "zh" none, and the texts
        // are still those of "en".
        Assert.Equal((1, 0), (world.UseNum("Assets/Game/I18N/en/common.json"), world.UseNum("Assets/Game/I18N/zh/common.json")));
    }
}
