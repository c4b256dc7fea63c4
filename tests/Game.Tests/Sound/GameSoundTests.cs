/*
 * Checks the game's music and effects tracks after a start. PlayWorld brings the game up, and the
 * tests fetch both tracks from XSound by the names GameSound gives them. Changes to GameSettings
 * must show in the track volumes at once, as no frame is stepped in between. What really played is
 * read from the host's list of played sounds.
 */
using Miravel.Games.Settings;
using Miravel.Games.Tests.GamePlay;
using Zelvo;
using Zelvo.Engine.Logging;
using Zelvo.Sound;

namespace Miravel.Games.Tests.Sound;

/// <summary>The game's tracks as its start fills them from the shipped bundles, and the player's settings on them.</summary>
public sealed class GameSoundTests
{
    [Fact]
    public void The_start_fills_the_music_list_and_the_effects_and_sets_the_players_levels()
    {
        using var world = new PlayWorld();

        var music = (SoundTrack)XSound.I.GetSoundTrack(GameSound.MusicTrack)!;
        var effects = (SoundTrack)XSound.I.GetSoundTrack(GameSound.EffectsTrack)!;

        Assert.Equal(SoundTrack.E_PlayMode.list_loop, music.PlayMode);
        // The name is passed as the message, so a failure tells which clip is missing.
        Assert.All(GameSound.MusicPieces, piece => Assert.True(music.IsSoundClipExist(piece), piece));
        Assert.All(
            new[] { GameSound.Click, GameSound.Hit, GameSound.Miss, GameSound.Group, GameSound.Win, GameSound.Lose, GameSound.Tick },
            effect => Assert.True(effects.IsSoundClipExist(effect), effect));
        Assert.Equal((GameSettings.DefaultMusicVolume, GameSettings.DefaultEffectsVolume), (music.Volume, effects.Volume));
        Assert.DoesNotContain(world.Log.Messages(LogLevel.Warning), m => m.Contains("could not be loaded", StringComparison.Ordinal));

        GameSettings.I.MusicMuted = true;
        GameSettings.I.EffectsVolume = 0.25f;
        Assert.Equal((0f, 0.25f), (music.Volume, effects.Volume));

        GameSettings.I.MusicMuted = false;
        GameSettings.I.EffectsMuted = true;
        // Unmuting brings back the default volume, so muting had not overwritten it. The effects
        // are silent although their volume is still 0.25.
        Assert.Equal((GameSettings.DefaultMusicVolume, 0f), (music.Volume, effects.Volume));
    }

    [Fact]
    public void An_effect_cuts_the_one_playing_and_the_music_starts_once()
    {
        using var world = new PlayWorld();
        var effects = (SoundTrack)XSound.I.GetSoundTrack(GameSound.EffectsTrack)!;
        // Marks where the list stands now, so that effects played during the start can be skipped.
        var before = world.Host.PlayedSounds.TotalCount;

        GameSound.PlayEffect(GameSound.Hit);
        GameSound.PlayEffect(GameSound.Miss);
        // An unknown name must change nothing: Miss stays the current clip and the queue stays
        // empty.
        GameSound.PlayEffect("no such effect");
        GameSound.StartMusic();
        GameSound.StartMusic();

        var played = world.Host.PlayedSounds.Snapshot();
        Assert.Equal([GameSound.Hit, GameSound.Miss], played.Skip((int)before).Where(p => p.Source == "sTrack_sfx").Select(p => p.Clip));
        Assert.Single(played, p => p.Clip == GameSound.MusicPieces[0]);
        Assert.Equal(GameSound.Miss, effects.CurrentClipName);
        Assert.Empty(effects.QueuedClipNames);
    }
}
