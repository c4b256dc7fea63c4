using System.Globalization;
using System.Reflection;
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Application;

/// <summary>
/// Facts about the running application. Every fact is settable so tests can pose as another
/// device; the defaults describe this machine.
/// </summary>
public sealed class AppFacts
{
    /// <summary>
    /// Per-user folder for data the app keeps between launches. By default a folder named after the
    /// entry assembly in the user's local application data; an app that wants another name sets it.
    /// </summary>
    public string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>Read-only folder of data packaged with the app, next to the executable.</summary>
    public string PackagedDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "Packaged");

    /// <summary>The content folder (holds the built-in resource store "Resources" and scenes).</summary>
    public string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The platform the app runs on.</summary>
    public RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>The device's language.</summary>
    public SystemLanguage SystemLanguage { get; set; } = FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>Whether this is a development build (debug tooling on).</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Ends the app: the running host stops after the current frame (<see cref="EngineHost.Quit"/>).</summary>
    /// <remarks>Static so that scripts, which cannot reach the host, can quit (a Quit button in Lua).</remarks>
    public static void Quit() => EngineHost.Current.Quit();

    /// <summary>Maps a culture to a device language; Chinese is split by script, the invariant culture is English.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            var name = culture.Name;
            var traditional = name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal)
                || name.EndsWith("-HK", StringComparison.Ordinal) || name.EndsWith("-MO", StringComparison.Ordinal);
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }

        return sByIsoCode.TryGetValue(iso, out var language) ? language : SystemLanguage.Unknown;
    }

    private static readonly Dictionary<string, SystemLanguage> sByIsoCode = new()
    {
        ["iv"] = SystemLanguage.English, ["en"] = SystemLanguage.English, ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque, ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan, ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["hr"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        return OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }

    private static string DefaultPersistentDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), Assembly.GetEntryAssembly()?.GetName().Name ?? "Zelvo");
}
