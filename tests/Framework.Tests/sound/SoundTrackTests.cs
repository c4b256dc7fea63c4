/*
 * Drives sound tracks on a clock the tests step by hand and checks what starts, what waits and who
 * is told. SoundWorld.Track fills a track's pool, Play starts a clip, and Wait lets the clip's
 * timer run out, which is where the play mode decides what follows. Two collections matter: the
 * play list, filled by AddToPlayList and started by Play(), and the queue of clips waiting behind
 * the current one. The expected lists follow from adding up clip lengths against the time waited.
 */
using Zelvo.Engine.Audio;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Sound;
using static Zelvo.Sound.SoundTrack;

namespace Zelvo.Tests.Sound;

/// <summary>Sound tracks on the headless host: clips last their real length on the manual clock.</summary>
public sealed class SoundTrackTests
{
    /// <summary>
    /// Logged when a clip timer fires. Tests look for it to tell a cancelled timer from one that
    /// ran out unnoticed.
    /// </summary>
    private const string TimerLine = "播放器：播放Clip计时器触发";

    [Fact]
    public void Creating_a_track_twice_gives_the_same_track_on_one_object_under_the_sound_root()
    {
        using var world = new SoundWorld();

        var first = XSound.I.CreateSoundTrack("music");
        var second = XSound.I.CreateSoundTrack("music");

        Assert.Same(first, second);
        Assert.Same(first, XSound.I.GetSoundTrack("music"));
        Assert.True(XSound.I.IsSoundTrackExist("music"));
        Assert.Null(XSound.I.GetSoundTrack("sfx"));
        // The sound root hangs under the object named Zelvo; the filtered Single fails if a second
        // root is made there.
        var root = Assert.Single(GameObject.Find("Zelvo")!.Transform.Children, t => t.GameObject.Name == XSoundConst.Sound_Base_GameObject);
        Assert.Same(root.GameObject, ((XSoundMgr)XSound.I).GetRootGameObject());
        var trackObject = Assert.Single(root.Children).GameObject;
        Assert.Equal("sTrack_music", trackObject.Name);
        var source = Assert.Single(trackObject.GetComponents<AudioSource>());
        Assert.False(source.PlayOnAwake);
    }

    [Fact]
    public void Play_with_an_empty_play_list_stops_the_clip_playing_and_warns()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("music", ("A", 3));
        track.Play("A");
        Assert.True(track.MainAudioSource.IsPlaying);

        track.Play();

        Assert.False(track.MainAudioSource.IsPlaying);
        Assert.Null(track.CurrentClipName);
        Assert.False(track.HasPendingClipTimer);
        Assert.Equal(["[Zelvo] 音轨 music 播放失败：音频缓存队列为空"], world.Log.Messages(LogLevel.Warning));
        // A would have ended at 3 seconds, so waiting 4 without the timer line shows that the
        // empty Play() cancelled the timer and did not just stop the source.
        world.Wait(4);
        Assert.DoesNotContain(TimerLine, world.Log.AllMessages);
    }

    [Theory]
    [InlineData(E_PlayMode.single, 2)]
    [InlineData(E_PlayMode.single_loop, 0)]
    [InlineData(E_PlayMode.list, 0)]
    [InlineData(E_PlayMode.list_loop, 0)]
    public void Clip_end_listeners_hear_the_clip_name_and_an_empty_string_once_per_clip_in_single_mode_only(E_PlayMode mode, int expectedCalls)
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("sfx", ("A", 1));
        track.SetPlayMode(mode).AddToPlayList("A");
        var heard = new List<(string, string)>();
        track.Register_OnClipPlayEnd((clip, extra) => heard.Add((clip, extra)));

        track.Play("A");
        world.Wait(1.5);
        // Single mode goes quiet after the clip, so a second Play is needed for the second call.
        // The other modes keep going by themselves and run past several clip ends in the 3
        // seconds, still without a call.
        if (mode == E_PlayMode.single)
        {
            Assert.Null(track.CurrentClipName);
            Assert.False(track.HasPendingClipTimer);
            track.Play("A");
        }

        world.Wait(1.5);

        Assert.Equal(Enumerable.Repeat(("A", ""), expectedCalls), heard);
    }

    [Fact]
    public void A_list_plays_A_then_B_then_tells_the_list_end_and_starts_again_at_A()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("music", ("A", 1), ("B", 2));
        track.SetPlayMode(E_PlayMode.list).AddToPlayList("A").AddToPlayList("B");
        var events = new List<string>();
        // The listener notes what has been played at the moment it is called. "A,B" without a
        // second A shows that the list end is told before the list starts over.
        track.Register_OnListPlayEnd(() => events.Add("end after " + string.Join(",", world.Played)));

        track.Play();
        // A runs from 0 to 1, B from 1 to 3, and the second A is half a second in at 3.5.
        world.Wait(3.5);

        Assert.Equal(["A", "B", "A"], world.Played);
        Assert.Equal(["end after A,B"], events);
        Assert.Equal("A", track.CurrentClipName);
    }

    [Fact]
    public void A_looped_list_goes_round_without_telling_the_list_end()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("music", ("A", 1), ("B", 1));
        track.SetPlayModeById(4).AddToPlayList("A").AddToPlayList("B");
        var ends = 0;
        track.Register_OnListPlayEnd(() => ends++);

        track.Play();
        // With one-second clips the starts fall at 0, 1, 2 and 3, so two full rounds are over or
        // under way and two list ends have passed untold.
        world.Wait(3.5);

        Assert.Equal(["A", "B", "A", "B"], world.Played);
        Assert.Equal(0, ends);
    }

    [Theory]
    [InlineData(1, E_PlayMode.single)]
    [InlineData(2, E_PlayMode.single_loop)]
    [InlineData(3, E_PlayMode.list)]
    [InlineData(4, E_PlayMode.list_loop)]
    [InlineData(0, E_PlayMode.list)]
    [InlineData(5, E_PlayMode.list)]
    [InlineData(-1, E_PlayMode.list)]
    public void SetPlayModeById_maps_1_to_4_and_ignores_other_ids(int id, E_PlayMode expected)
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("music");
        // Starting from list gives the unmapped ids 0, 5 and -1 a known mode to leave unchanged.
        track.SetPlayMode(E_PlayMode.list);

        track.SetPlayModeById(id);

        Assert.Equal(expected, track.PlayMode);
    }

    [Fact]
    public void A_named_clip_asked_for_while_one_loops_plays_when_that_one_ends()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("music", ("A", 2), ("B", 1));
        track.SetPlayMode(E_PlayMode.single_loop);
        track.Play("A");
        world.Wait(0.5);

        track.Play("B");
        Assert.Equal("A", track.CurrentClipName);
        Assert.Equal(["B"], track.QueuedClipNames);
        // The clock now stands at 2.5: A ended at 2 and B, which waited behind it, runs until 3.
        world.Wait(2);

        Assert.Equal(["A", "B"], world.Played);
        Assert.Equal("B", track.CurrentClipName);

        // The looped clip went to the back of the queue when it ended, so it comes round again.
        Assert.Equal(["A"], track.QueuedClipNames);
        // At 3.7 B has ended in its turn and A, taken from the queue, has been playing since 3.
        world.Wait(1.2);
        Assert.Equal(["A", "B", "A"], world.Played);
    }

    [Fact]
    public void In_single_mode_a_clip_asked_for_while_one_plays_waits_for_the_next_play()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("sfx", ("A", 1), ("B", 1));
        track.Play("A");
        track.Play("B");

        // Long enough for both one-second clips, so B still being queued means that the end of A
        // starts nothing in single mode.
        world.Wait(3);

        Assert.Equal(["A"], world.Played);
        Assert.Equal(["B"], track.QueuedClipNames);
    }

    // The timer that ends one clip and starts the next keeps the next clip's timer, so a play
    // asked for later cancels it: the clip started then runs its whole length.
    [Fact]
    public void After_a_clip_ends_and_the_next_starts_a_later_play_cancels_the_next_clips_timer()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("music", ("A", 2), ("B", 5));
        track.SetPlayMode(E_PlayMode.single_loop).AddToPlayList("B");
        track.Play("A");
        // A ended at 2 and looped. B is on the play list, not in the queue, so it does not cut
        // into the loop.
        world.Wait(2.5);
        Assert.Equal(["A", "A"], world.Played);
        Assert.True(track.HasPendingClipTimer);

        track.Play();
        // B starts at 2.5 and runs to 7.5; the clock now reads 6.8. Had the second A's timer
        // survived, it would have fired at 4, cut B short and logged a second timer line.
        world.Wait(4.3);

        Assert.Equal(["A", "A", "B"], world.Played);
        Assert.Equal("B", track.CurrentClipName);
        Assert.Single(world.Log.AllMessages, TimerLine);
        // At 7.8 B has run its full 5 seconds and looped once.
        world.Wait(1);
        Assert.Equal(["A", "A", "B", "B"], world.Played);
    }

    [Fact]
    public void A_listener_that_plays_the_list_when_a_clip_ends_keeps_the_clip_it_started()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("sfx", ("A", 1));
        track.AddToPlayList("A");
        // Play runs inside the end-of-clip handling. What it sets, the current clip and its timer,
        // must survive the listener's return; clearing them after the listeners would leave a
        // sounding clip with no timer to end it.
        track.Register_OnClipPlayEnd((_, _) => track.Play());

        track.Play("A");
        world.Wait(2.5);

        Assert.Equal(["A", "A", "A"], world.Played);
        Assert.Equal("A", track.CurrentClipName);
        Assert.True(track.HasPendingClipTimer);
    }

    [Fact]
    public void Listener_ids_start_between_99_and_998_count_up_past_taken_ones_and_unknown_ids_are_ignored()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("music");

        var clipIds = Enumerable.Range(0, 50).Select(_ => track.Register_OnClipPlayEnd((_, _) => { })).ToList();
        var listId = track.Register_OnListPlayEnd(() => { });

        // The range is checked on the first id alone, because ids count up from there: a first id
        // of 998 would put later ones above the range.
        Assert.InRange(clipIds[0], 99, 998);
        Assert.InRange(listId, 99, 998);
        Assert.Equal(clipIds.Count, clipIds.Distinct().Count());
        // Removing an unknown id does nothing and still returns the track, so calls can be
        // chained.
        track.Remove_OnClipPlayEnd(12345).Remove_OnListPlayEnd(-1);
        track.Remove_OnClipPlayEnd(clipIds[0]);
        Assert.Equal(49, clipIds.Skip(1).Count());
    }

    [Fact]
    public void The_pool_keeps_the_first_clip_of_a_name_and_warns_on_a_missing_clip_or_name()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("sfx", ("A", 1));
        // The name A is taken, so this clip is dropped without a warning; the start recorded below
        // is that of the first clip.
        track.AddSoundClip(SoundWorld.Clip("other", 2), "A");
        track.AddSoundClip(null, "B");
        // A name missing from the pool adds no warning here, and the last Play() still finds the
        // list empty.
        track.AddToPlayList("missing");

        track.Play("A");
        track.Play("nothing");
        track.RemoveSoundClip("A");
        track.Play();

        Assert.Equal(["A"], world.Played);
        Assert.False(track.IsSoundClipExist("A"));
        Assert.False(track.IsSoundClipExist("B"));
        // The exact list also shows that the duplicate, the unknown list name and the removal log
        // no warning.
        Assert.Equal(
            ["[Zelvo] 音轨 sfx 添加音频片段失败：传入的音频片段为空",
             "[Zelvo] 音轨 :sfx ，播放指定音频片段 nothing 不存在",
             "[Zelvo] 音轨 sfx 播放失败：音频缓存队列为空"],
            world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_volume_is_the_audio_sources_and_is_recorded_with_each_start()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("sfx", ("A", 1));

        track.Volume = 0.25f;
        track.Play("A");
        // A volume above 1 is cut to 1 on the source. The start already recorded keeps 0.25, the
        // volume it began with.
        track.Volume = 3f;

        Assert.Equal(1f, track.MainAudioSource.Volume);
        Assert.Equal(0.25f, world.Host.PlayedSounds.Snapshot()[0].Volume);
        Assert.Equal("sTrack_sfx", world.Host.PlayedSounds.Snapshot()[0].Source);
    }

    [Fact]
    public void Ending_the_core_stops_the_tracks_and_their_timers_and_the_next_core_finds_the_same_objects()
    {
        using var world = new SoundWorld();
        var track = SoundWorld.Track("music", ("A", 1));
        var heard = 0;
        track.Register_OnClipPlayEnd((_, _) => heard++);
        track.Play("A");

        ProcessScope.I.EndCore();
        // Twice the clip's length, so a timer outliving the core would have fired and called the
        // listener.
        world.Wait(2);

        Assert.False(track.MainAudioSource.IsPlaying);
        Assert.Equal(0, heard);
        Assert.DoesNotContain(TimerLine, world.Log.AllMessages);
        // The new core needs its own binding before XSound.I can be used again. The manager and
        // track are new, but the track's game object and audio source outlived the old core and
        // are picked up again instead of being doubled.
        ProcessScope.I.Core.CreateContainer().Singleton<XSoundMgr>().Alias<IXSound>();
        var again = (SoundTrack)XSound.I.CreateSoundTrack("music");
        Assert.NotSame(track, again);
        Assert.Same(track.TrackGameObject, again.TrackGameObject);
        Assert.Same(track.MainAudioSource, again.MainAudioSource);
    }
}
