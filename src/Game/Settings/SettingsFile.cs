namespace Miravel.Games.Settings;

/// <summary>The settings file's record; an absent member takes its default.</summary>
internal sealed class SettingsFile
{
    public float? MusicVolume { get; set; }

    public float? EffectsVolume { get; set; }

    public bool? MusicMuted { get; set; }

    public bool? EffectsMuted { get; set; }

    public string? Language { get; set; }

    public bool? GuideSeen { get; set; }

    public int? WindowWidth { get; set; }

    public int? WindowHeight { get; set; }

    public bool? FullScreen { get; set; }
}
