using Miravel.Games.Settings;
using Zelvo;
using Zelvo.Engine.Assets;
using Zelvo.Exceptions;
using Zelvo.Sound;

namespace Miravel.Games;

/// <summary>
/// The game's sound: three music pieces going round on the track "music" from the main menu on,
/// and the effects on the track "sfx", at the player's volumes (<see cref="GameSettings"/>).
/// </summary>
/// <remarks>
/// <see cref="Setup"/> runs at each start of the framework (the tracks belong to its core). The
/// clips are WAV files in "Assets/Game/Audio/"; one that cannot be loaded is reported once and its
/// sound is left out. An effect cuts the one before it, so rapid taps each sound at once. Main thread only.
/// </remarks>
public static class GameSound
{
    /// <summary>The music's track.</summary>
    public const string MusicTrack = "music";

    /// <summary>The effects' track.</summary>
    public const string EffectsTrack = "sfx";

    /// <summary>A button was pressed.</summary>
    public const string Click = "sfx_click";

    /// <summary>A difference was found.</summary>
    public const string Hit = "sfx_hit";

    /// <summary>A tap found nothing.</summary>
    public const string Miss = "sfx_miss";

    /// <summary>A picture group was completed.</summary>
    public const string Group = "sfx_group";

    /// <summary>The game was won.</summary>
    public const string Win = "sfx_win";

    /// <summary>The game was lost.</summary>
    public const string Lose = "sfx_lose";

    /// <summary>One of the clock's last five seconds.</summary>
    public const string Tick = "sfx_tick";

    /// <summary>Where the clips are, as project paths of "name.wav".</summary>
    public const string AudioFolder = "Assets/Game/Audio/";

    /// <summary>The music pieces, in the order they play.</summary>
    public static readonly IReadOnlyList<string> MusicPieces = ["music_morning", "music_garden", "music_stroll"];

    private static readonly string[] sEffects = [Click, Hit, Miss, Group, Win, Lose, Tick];

    /// <summary>Makes the two tracks, fills them with the clips and sets their volumes from the settings.</summary>
    public static void Setup()
    {
        var music = XSound.I.CreateSoundTrack(MusicTrack);
        music.SetPlayMode(SoundTrack.E_PlayMode.list_loop);
        foreach (var piece in MusicPieces)
        {
            if (!music.IsSoundClipExist(piece) && Load(piece) is { } clip)
            {
                music.AddSoundClip(clip, piece).AddToPlayList(piece);
            }
        }

        var effects = XSound.I.CreateSoundTrack(EffectsTrack);
        effects.SetPlayMode(SoundTrack.E_PlayMode.single);
        foreach (var effect in sEffects)
        {
            if (!effects.IsSoundClipExist(effect) && Load(effect) is { } clip)
            {
                effects.AddSoundClip(clip, effect);
            }
        }

        // A method group compares equal to itself, so a restarted core does not subscribe twice.
        GameSettings.I.Changed -= ApplyVolumes;
        GameSettings.I.Changed += ApplyVolumes;
        ApplyVolumes();
    }

    /// <summary>Starts the music list from its first piece, unless music is already playing.</summary>
    public static void StartMusic()
    {
        if (XSound.I.GetSoundTrack(MusicTrack) is SoundTrack { CurrentClipName: null } music)
        {
            music.Play();
        }
    }

    /// <summary>Plays the effect <paramref name="name"/> now, cutting the effect that plays; an effect that was not loaded is skipped.</summary>
    public static void PlayEffect(string name)
    {
        if (XSound.I.GetSoundTrack(EffectsTrack) is not SoundTrack effects || !effects.IsSoundClipExist(name))
        {
            return;
        }

        // While a clip plays the track queues the new one behind it: it is then played at once.
        var busy = effects.CurrentClipName is not null;
        effects.Play(name);
        if (busy)
        {
            effects.DoPlay();
        }
    }

    /// <summary>Gives the tracks the settings' music and effects levels (0 when muted).</summary>
    public static void ApplyVolumes()
    {
        var settings = GameSettings.I;
        if (XSound.I.GetSoundTrack(MusicTrack) is { } music)
        {
            music.Volume = settings.MusicLevel;
        }

        if (XSound.I.GetSoundTrack(EffectsTrack) is { } effects)
        {
            effects.Volume = settings.EffectsLevel;
        }
    }

    private static AudioClip? Load(string name)
    {
        var path = AudioFolder + name + ".wav";
        try
        {
            return VFS.I.LoadAsset<AudioClip>(path) ?? Missing(path, "not found");
        }
        catch (VFSException e)
        {
            return Missing(path, e.Message);
        }
    }

    private static AudioClip? Missing(string path, string why)
    {
        XLog.PrintW("[Miravel.Games] The sound " + path + " could not be loaded, it is left out: " + why);
        return null;
    }
}
