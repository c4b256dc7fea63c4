/*
 * Checks GameSettings, which writes changes to a JSON file in the data folder and reads them at
 * the next start. Most tests prepare that file or leave it out, open a SettingsHost over the
 * folder, and then compare the values of GameSettings.I, the file and the logged warnings. The Lua
 * test changes the same instance through the registered exports. KeptWindow stands apart: it reads
 * the window's size straight from the file and needs no host.
 */
using Miravel.Games.Settings;
using Zelvo;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Lua;

namespace Miravel.Games.Tests.Settings;

/// <summary>The settings file: kept across starts, written whole, and read back as the defaults when it is missing or damaged.</summary>
public sealed class GameSettingsTests : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("miravel-settings-").FullName;

    private string SettingsFile => Path.Combine(mData, "appCache", GameSettings.FileName);

    /// <summary>
    /// Three kinds of damage: text that does not parse, valid JSON whose root is not an object, and
    /// an object with a member of the wrong type. One such member is enough for the file to count
    /// as damaged.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "{",
        "not json at all",
        "null",
        "[0.5, true]",
        """{ "MusicVolume": "loud" }""",
        """{ "MusicMuted": 1 }""",
        "\u0000\u0001\u0002garbage",
    };

    [Fact]
    public void Every_setting_a_start_changes_is_what_the_next_start_reads()
    {
        using (var first = new SettingsHost(mData))
        {
            var settings = GameSettings.I;
            settings.MusicVolume = 0.25f;
            settings.EffectsVolume = 0.5f;
            settings.MusicMuted = true;
            settings.EffectsMuted = true;
            settings.Language = "zh-CN";
            settings.GuideSeen = true;
            // Six changes were made, but the missing file is reported only once.
            Assert.Single(first.Log.Messages(LogLevel.Warning), m => m.StartsWith(GameSettings.MissingWarning, StringComparison.Ordinal));
        }

        using var second = new SettingsHost(mData);
        var read = GameSettings.I;
        Assert.Equal((0.25f, 0.5f, true, true, "zh-CN", true), (read.MusicVolume, read.EffectsVolume, read.MusicMuted, read.EffectsMuted, read.Language, read.GuideSeen));
        // The levels are 0 because both sides are muted, while the volumes keep 0.25 and 0.5.
        // Muting therefore loses no setting.
        Assert.Equal((0f, 0f), (read.MusicLevel, read.EffectsLevel));
        Assert.Empty(second.Log.Messages(LogLevel.Warning));
        // The settings file must be alone in its folder, so no temporary file may stay behind
        // after a write.
        Assert.Equal([GameSettings.FileName], Directory.GetFiles(Path.GetDirectoryName(SettingsFile)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_with_one_warning_and_is_written_at_the_first_change()
    {
        using var start = new SettingsHost(mData);
        var settings = GameSettings.I;

        AssertDefaults(settings);
        Assert.Equal([GameSettings.MissingWarning + SettingsFile], start.Log.Messages(LogLevel.Warning));
        // Reading the defaults must not create the file; only a change does.
        Assert.False(File.Exists(SettingsFile));

        settings.GuideSeen = true;
        Assert.True(File.Exists(SettingsFile));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_the_defaults_with_one_warning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, content);

        using var start = new SettingsHost(mData);
        var settings = GameSettings.I;

        AssertDefaults(settings);
        var warning = Assert.Single(start.Log.Messages(LogLevel.Warning));
        Assert.StartsWith(GameSettings.DamagedWarning + SettingsFile, warning, StringComparison.Ordinal);

        // The next change replaces the damaged file with a whole one.
        settings.MusicVolume = 0.5f;
        // The file is parsed here without GameSettings, so the check rests on what is on disk and
        // not on the value in memory.
        using var reread = File.OpenRead(SettingsFile);
        Assert.Equal(0.5f, System.Text.Json.JsonDocument.Parse(reread).RootElement.GetProperty("MusicVolume").GetSingle());
    }

    [Fact]
    public void Volumes_outside_0_to_1_are_clamped_when_read_and_when_set_and_absent_members_take_their_defaults()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // Out-of-range numbers are not damage: 3.5 becomes 1 and -2 becomes 0 without a warning,
        // and the unknown member is passed over.
        File.WriteAllText(SettingsFile, """{ "MusicVolume": 3.5, "EffectsVolume": -2, "Unknown": [1] }""");

        using var start = new SettingsHost(mData);
        var settings = GameSettings.I;
        Assert.Equal((1f, 0f, false, ""), (settings.MusicVolume, settings.EffectsVolume, settings.MusicMuted, settings.Language));
        Assert.Empty(start.Log.Messages(LogLevel.Warning));

        settings.MusicVolume = -0.5f;
        settings.EffectsVolume = 7f;
        // The 7 before this was clamped to 1, and that must still be the value after NaN. An
        // ordinary clamp would let NaN through, since its comparisons with NaN are all false.
        settings.EffectsVolume = float.NaN;
        Assert.Equal((0f, 1f), (settings.MusicVolume, settings.EffectsVolume));
    }

    [Fact]
    public void The_settings_outlive_a_soft_restart_of_the_core()
    {
        using var start = new SettingsHost(mData);
        var settings = GameSettings.I;
        settings.EffectsVolume = 0.1f;
        // With the file gone, the 0.1 read after the restart can only come from memory.
        File.Delete(SettingsFile);

        ProcessScope.I.EndCore();

        Assert.Same(settings, GameSettings.I);
        Assert.Equal(0.1f, GameSettings.I.EffectsVolume);
    }

    [Fact]
    public void A_write_that_fails_keeps_the_value_in_memory_and_warns()
    {
        // A folder where the file should be makes the replace fail.
        Directory.CreateDirectory(SettingsFile);
        using var start = new SettingsHost(mData);
        var settings = GameSettings.I;
        // Drops what the start itself logged about the folder, so that the single warning counted
        // below is the one from the write.
        start.Log.Clear();

        settings.MusicMuted = true;

        Assert.True(settings.MusicMuted);
        // After a failed replace the temporary file must be gone too.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        Assert.StartsWith(GameSettings.WriteWarning + SettingsFile, Assert.Single(start.Log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_read_and_change_the_settings_through_the_process_instance()
    {
        using var start = new SettingsHost(mData);
        using var lua = new LuaEnv();
        GameLuaExports.Register(lua);

        var read = lua.DoString(
            """
            local settings = Miravel.Games.Settings.GameSettings.I
            settings.MusicVolume = settings.MusicVolume - 0.5
            settings.EffectsMuted = true
            settings.Language = "zh-CN"
            return settings.MusicVolume, settings.EffectsLevel, settings.Language
            """);

        // Lua numbers may come back as float or double, so floats are widened before comparing.
        // The expected value is subtracted as float first, to round as the property does. The
        // effects level is 0 because the script muted them.
        Assert.Equal([(double)(GameSettings.DefaultMusicVolume - 0.5f), 0.0, "zh-CN"], read.Select(v => v is float f ? (double)f : v));
        Assert.True(GameSettings.I.EffectsMuted);
    }

    // The window is read before anything starts, off the document; what it finds must match the full read.
    public static TheoryData<string, (int, int, bool)?> KeptWindows => new()
    {
        { """{ "GuideSeen": true, "WindowWidth": 1000, "WindowHeight": 600 }""", (1000, 600, false) },
        { """{ "Language": "zh-CN", "Nested": { "WindowWidth": 1 }, "List": [1, {"a": [2]}], "WindowWidth": 800, "WindowHeight": 500, "FullScreen": true }""", (800, 500, true) },
        { """{ "WindowWidth": 800, "WindowHeight": 500, "WindowWidth": 900 }""", (900, 500, false) },
        { """{ "Window\u0057idth": 640, "WindowHeight": 480 }""", (640, 480, false) },
        { """{ "WindowWidth": 800 }""", null },
        { """{ "WindowWidth": 0, "WindowHeight": 500 }""", null },
        { """{ "WindowWidth": 800.5, "WindowHeight": 500 }""", null },
        { """{ "WindowWidth": "800", "WindowHeight": 500 }""", null },
        { """{ "WindowWidth": null, "WindowHeight": 500 }""", null },
        { """{ "WindowWidth": 800, "WindowHeight": 5""", null },
        { "[800, 500]", null },
        { "", null },
    };

    /// <summary>
    /// Only members of the root object count, names are compared after unescaping, and the last of
    /// a repeated member wins, so 800 followed by 900 gives 900. An absent FullScreen means false.
    /// Null is expected when a size is missing, zero, fractional or not a number, or when the text
    /// is cut off, since a final 5 may be only part of a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptWindows))]
    public void The_kept_window_is_read_from_the_file_before_the_start(string content, (int, int, bool)? expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, content);

        // No SettingsHost is open here: the read has to work before the app has started.
        Assert.Equal(expected, GameSettings.KeptWindow(mData));
    }

    [Fact]
    public void The_kept_window_is_the_one_the_settings_wrote()
    {
        // A file that does not exist yet gives null and no exception.
        Assert.Null(GameSettings.KeptWindow(mData));
        using (new SettingsHost(mData))
        {
            GameSettings.I.KeepWindow(1111, 777, fullScreen: true);
        }

        Assert.Equal((1111, 777, true), GameSettings.KeptWindow(mData));
    }

    public void Dispose() => Directory.Delete(mData, recursive: true);

    private static void AssertDefaults(GameSettings settings) =>
        Assert.Equal(
            (GameSettings.DefaultMusicVolume, GameSettings.DefaultEffectsVolume, false, false, "", false),
            (settings.MusicVolume, settings.EffectsVolume, settings.MusicMuted, settings.EffectsMuted, settings.Language, settings.GuideSeen));
}
