using System.Text.Json;
using Zelvo;
using Zelvo.Engine.Hosting;

namespace Miravel.Games.Settings;

/// <summary>
/// The player's settings: music and effects volume and mute, the language, whether the guide was
/// seen, and the window's size and full-screen state, kept in "settings.json" in the app's folder of the persistent data folder.
/// </summary>
/// <remarks>
/// <para>One per process (<see cref="I"/>, kept by <see cref="XProcess"/>): a soft restart keeps it. It
/// reads its file once, at first use; every change writes the file again, through a temporary file
/// that replaces the old one, so a crash mid-write leaves the last complete file. A missing or damaged
/// file gives the defaults and one warning; a failed write is a warning too, and the values stay in memory.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class GameSettings
{
    /// <summary>The settings file's name in the app's folder of the persistent data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>The music volume of a new player.</summary>
    public const float DefaultMusicVolume = 0.7f;

    /// <summary>The effects volume of a new player.</summary>
    public const float DefaultEffectsVolume = 0.8f;

    internal const string MissingWarning = "[Miravel.Games] No settings file yet, using the defaults: ";
    internal const string DamagedWarning = "[Miravel.Games] The settings file is damaged, using the defaults: ";
    internal const string WriteWarning = "[Miravel.Games] The settings could not be saved: ";

    private float mMusicVolume = DefaultMusicVolume;
    private float mEffectsVolume = DefaultEffectsVolume;
    private bool mMusicMuted;
    private bool mEffectsMuted;
    private string mLanguage = "";
    private bool mGuideSeen;
    private int mWindowWidth;
    private int mWindowHeight;
    private bool mFullScreen;

    private GameSettings(string path)
    {
        FilePath = path;
    }

    /// <summary>Raised after any setting changed (and was saved).</summary>
    internal event Action? Changed;

    /// <summary>The process's settings, read from the running app's settings file on first use.</summary>
    public static GameSettings I => XProcess.GetOrAdd(static () => Load(DefaultFilePath()));

    /// <summary>The file these settings are kept in.</summary>
    public string FilePath { get; }

    /// <summary>The music's volume, 0 to 1 (values outside are clamped).</summary>
    public float MusicVolume
    {
        get => mMusicVolume;
        set => Set(ref mMusicVolume, ClampVolume(value, mMusicVolume));
    }

    /// <summary>The sound effects' volume, 0 to 1 (values outside are clamped).</summary>
    public float EffectsVolume
    {
        get => mEffectsVolume;
        set => Set(ref mEffectsVolume, ClampVolume(value, mEffectsVolume));
    }

    /// <summary>Whether the music is muted (its volume is kept).</summary>
    public bool MusicMuted
    {
        get => mMusicMuted;
        set => Set(ref mMusicMuted, value);
    }

    /// <summary>Whether the sound effects are muted (their volume is kept).</summary>
    public bool EffectsMuted
    {
        get => mEffectsMuted;
        set => Set(ref mEffectsMuted, value);
    }

    /// <summary>The region name of the language the player chose; "" follows the device's language.</summary>
    public string Language
    {
        get => mLanguage;
        set => Set(ref mLanguage, value ?? "");
    }

    /// <summary>Whether the player has seen the how-to-play guide.</summary>
    public bool GuideSeen
    {
        get => mGuideSeen;
        set => Set(ref mGuideSeen, value);
    }

    /// <summary>The window's width in window pixels when not full screen; 0 until a window was closed (the app's own size).</summary>
    public int WindowWidth => mWindowWidth;

    /// <summary>The window's height in window pixels when not full screen; 0 until a window was closed.</summary>
    public int WindowHeight => mWindowHeight;

    /// <summary>Whether the window was full screen when last seen.</summary>
    public bool FullScreen => mFullScreen;

    /// <summary>The music's volume as heard: 0 when muted.</summary>
    public float MusicLevel => mMusicMuted ? 0f : mMusicVolume;

    /// <summary>The effects' volume as heard: 0 when muted.</summary>
    public float EffectsLevel => mEffectsMuted ? 0f : mEffectsVolume;

    /// <summary>Keeps <paramref name="regionName"/> as the player's language and switches the string tables to it.</summary>
    public void UseLanguage(string regionName)
    {
        ArgumentNullException.ThrowIfNull(regionName);
        Language = regionName;
        XI18N.I.UseRegion(regionName);
    }

    /// <summary>Keeps the window's windowed size and whether it is full screen, in one write (none when nothing changed).</summary>
    public void KeepWindow(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0 || (width == mWindowWidth && height == mWindowHeight && fullScreen == mFullScreen))
        {
            return;
        }

        (mWindowWidth, mWindowHeight, mFullScreen) = (width, height, fullScreen);
        Save();
        Changed?.Invoke();
    }

    /// <summary>
    /// The window kept in the settings file of the app whose persistent data folder is
    /// <paramref name="persistentDataPath"/>, read before anything else starts (the window opens
    /// first); null when there is none, or the file cannot be read (its reading at first use says why).
    /// </summary>
    /// <remarks>
    /// Only the three window entries are read, straight off the document: the window waits for this,
    /// and the serializer's first use (its metadata and converters) cost the main thread some 20 ms here.
    /// </remarks>
    public static (int Width, int Height, bool FullScreen)? KeptWindow(string persistentDataPath)
    {
        try
        {
            return ReadKeptWindow(File.ReadAllBytes(FilePathIn(persistentDataPath)));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The window entries of a settings file, read as the serializer reads them (names as written,
    // a later entry replacing an earlier one); null when one is missing, null or not a positive whole number.
    private static (int Width, int Height, bool FullScreen)? ReadKeptWindow(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        int? width = null;
        int? height = null;
        var fullScreen = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var entry = reader.ValueTextEquals("WindowWidth"u8) ? 1
                : reader.ValueTextEquals("WindowHeight"u8) ? 2
                : reader.ValueTextEquals("FullScreen"u8) ? 3
                : 0;
            if (!reader.Read())
            {
                return null;
            }

            switch (entry)
            {
                case 1:
                    width = WholeNumber(ref reader);
                    break;
                case 2:
                    height = WholeNumber(ref reader);
                    break;
                case 3:
                    fullScreen = reader.TokenType == JsonTokenType.True;
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return width is > 0 && height is > 0 ? (width.Value, height.Value, fullScreen) : null;
    }

    private static int? WholeNumber(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) ? value : null;

    /// <summary>Switches the string tables to the kept language, when the player chose one.</summary>
    public void ApplyLanguage()
    {
        if (mLanguage.Length > 0)
        {
            XI18N.I.UseRegion(mLanguage);
        }
    }

    /// <summary>The settings kept in <paramref name="path"/>; the defaults and one warning when it is missing or damaged.</summary>
    internal static GameSettings Load(string path)
    {
        var settings = new GameSettings(path);
        if (!File.Exists(path))
        {
            XLog.PrintW(MissingWarning + path);
            return settings;
        }

        SettingsFile? file;
        try
        {
            file = JsonSerializer.Deserialize(File.ReadAllBytes(path), SettingsJson.Default.SettingsFile);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            XLog.PrintW(DamagedWarning + path + ": " + e.Message);
            return settings;
        }

        if (file is null)
        {
            XLog.PrintW(DamagedWarning + path + ": the file holds no settings");
            return settings;
        }

        settings.mMusicVolume = ClampVolume(file.MusicVolume ?? DefaultMusicVolume, DefaultMusicVolume);
        settings.mEffectsVolume = ClampVolume(file.EffectsVolume ?? DefaultEffectsVolume, DefaultEffectsVolume);
        settings.mMusicMuted = file.MusicMuted ?? false;
        settings.mEffectsMuted = file.EffectsMuted ?? false;
        settings.mLanguage = file.Language ?? "";
        settings.mGuideSeen = file.GuideSeen ?? false;
        settings.mWindowWidth = Math.Max(0, file.WindowWidth ?? 0);
        settings.mWindowHeight = Math.Max(0, file.WindowHeight ?? 0);
        settings.mFullScreen = file.FullScreen ?? false;
        return settings;
    }

    /// <summary>Writes the settings to <see cref="FilePath"/> through a temporary file that then replaces it.</summary>
    internal void Save()
    {
        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var file = new SettingsFile
            {
                MusicVolume = mMusicVolume,
                EffectsVolume = mEffectsVolume,
                MusicMuted = mMusicMuted,
                EffectsMuted = mEffectsMuted,
                Language = mLanguage,
                GuideSeen = mGuideSeen,
                WindowWidth = mWindowWidth > 0 ? mWindowWidth : null,
                WindowHeight = mWindowHeight > 0 ? mWindowHeight : null,
                FullScreen = mWindowWidth > 0 ? mFullScreen : null,
            };
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, file, SettingsJson.Default.SettingsFile);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XLog.PrintW(WriteWarning + FilePath + ": " + e.Message);
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save overwrites it.
        }
    }

    private static string DefaultFilePath() => FilePathIn(EngineHost.Current.App.PersistentDataPath);

    private static string FilePathIn(string persistentDataPath) => Path.Combine(persistentDataPath, Setup.Framework_LocalStorage_App, FileName);

    // NaN keeps the value there is; everything else lands in 0..1.
    private static float ClampVolume(float value, float fallback) => float.IsNaN(value) ? fallback : Math.Clamp(value, 0f, 1f);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Save();
        Changed?.Invoke();
    }
}
