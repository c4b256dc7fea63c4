/*
 * Runs Lua chunks against the sound types and checks results both in Lua globals and on the C#
 * track. Started brings up a Lua world and binds the sound service, after which scripts reach it
 * through Zelvo.XSound.I. Playback moves on when a test steps the host, so a listener's entries in
 * the Lua table heard appear during Step, not during DoString.
 */
using Zelvo.Engine.Lua;
using Zelvo.Sound;
using Zelvo.Tests.Lua;

namespace Zelvo.Tests.Sound;

/// <summary>Sound tracks driven from Lua through the generated bindings, on the headless host's manual clock.</summary>
public sealed class SoundLuaTests
{
    [Fact]
    public void A_script_makes_a_track_fills_it_plays_its_list_and_hears_the_list_end()
    {
        using var world = Started();
        // The clips go in as Lua globals before the chunk runs, because the script hands them to
        // AddSoundClip by name.
        world.VM.Global["clip_a"] = SoundWorld.Clip("a", 1);
        world.VM.Global["clip_b"] = SoundWorld.Clip("b", 1);

        world.Lua.DoString(
            """
            heard = {}
            local track = Zelvo.XSound.I:CreateSoundTrack("music")
            track:AddSoundClip(clip_a, "A"):AddSoundClip(clip_b, "B")
            track:SetPlayMode(Zelvo.Sound.SoundTrack.E_PlayMode.list)
            track:AddToPlayList("A"):AddToPlayList("B")
            list_id = track:Register_OnListPlayEnd(function() heard[#heard + 1] = "list end" end)
            clip_id = track:Register_OnClipPlayEnd(function(name, extra) heard[#heard + 1] = name .. "|" .. extra end)
            track.Volume = 0.5
            track:Play()
            exists = Zelvo.XSound.I:IsSoundTrackExist("music") and track:IsSoundClipExist("B")
            """);
        // 25 steps of 0.1 make 2.5 seconds: a ends at about 1, b at about 2, where the list end is
        // told, and a is playing again.
        world.Fx.Host.Step(25, 0.1);

        Assert.Equal("list end", world.VM.DoString("return heard[1]")[0]);
        // Three clips have started and two have ended, yet heard has one entry: the clip-end
        // listener stays silent in list mode.
        Assert.Equal(1L, world.VM.DoString("return #heard")[0]);
        Assert.Equal(true, world.Global("exists"));
        Assert.InRange((long)world.Global("list_id")!, 99, 998);
        var track = (SoundTrack)XSound.I.GetSoundTrack("music")!;
        Assert.Equal(0.5f, track.Volume);
        // The host records the AudioClip's own name, a, while the track's pool knows the same clip
        // as A.
        Assert.Equal(["a", "b", "a"], world.Fx.Host.PlayedSounds.Snapshot().Select(p => p.Clip));

        // In single mode the clip-end listener hears the clip's name and "": the clip playing, A, as
        // B waits behind it.
        world.Lua.DoString(
            """
            local track = Zelvo.XSound.I:GetSoundTrack("music")
            track:SetPlayModeById(1)
            track:Remove_OnListPlayEnd(list_id)
            track:Play("B")
            """);
        // Four seconds would be enough for B to play and end too, so a single entry shows that it
        // did not start by itself.
        world.Fx.Host.Step(40, 0.1);
        // Entry 1 is the earlier list end, so reading starts at 2. Further calls would show up
        // joined by commas.
        Assert.Equal(["A|"], world.VM.DoString("local t = {} for i = 2, #heard do t[#t + 1] = heard[i] end return table.concat(t, ',')").Select(v => (string)v!));
    }

    /// <summary>
    /// The enum values lie one below the ids SetPlayModeById takes: single_loop is 1 here but id 2
    /// there, and list_loop is 3 but id 4.
    /// </summary>
    [Theory]
    [InlineData("return Zelvo.Sound.SoundTrack.E_PlayMode.Cast(2)", 2L)]
    [InlineData("return Zelvo.Sound.SoundTrack.E_PlayMode.Cast('list_loop')", 3L)]
    [InlineData("return Zelvo.Sound.SoundTrack.E_PlayMode.single_loop", 1L)]
    [InlineData("return Zelvo.Sound.SoundTrack.E_SwitchMode.cover", 1L)]
    [InlineData("local t = Zelvo.XSound.I:CreateSoundTrack('m') t.PlayMode = 'list_loop' return t.PlayMode", 3L)]
    [InlineData("return Zelvo.Sound.SoundTrack('fx', Zelvo.XSound.I):IsSoundClipExist('x')", false)]
    [InlineData("return Zelvo.XSound() ~= nil", true)]
    public void The_sound_types_are_reached_by_full_name(string chunk, object expected)
    {
        using var world = Started();

        Assert.Equal(expected, world.VM.DoString(chunk)[0]);
    }

    /// <summary>
    /// The wording depends on the way in: Cast tells a wrong name from a wrong Lua type, the
    /// property setter reports a table as userdata, and a method given a boolean reports its
    /// arguments. Names are case-sensitive, so 'List' does not match list.
    /// </summary>
    [Theory]
    [InlineData("Zelvo.Sound.SoundTrack.E_PlayMode.Cast('List')", "invalid string for Zelvo.Sound.SoundTrack.E_PlayMode!")]
    [InlineData("Zelvo.Sound.SoundTrack.E_PlayMode.Cast(true)", "invalid lua type for Zelvo.Sound.SoundTrack.E_PlayMode! Expect number or string, got + boolean")]
    [InlineData("Zelvo.XSound.I:CreateSoundTrack('m'):SetPlayMode('List')", "invalid string for Zelvo.Sound.SoundTrack.E_PlayMode!")]
    [InlineData("Zelvo.XSound.I:CreateSoundTrack('m').PlayMode = {}", "invalid userdata for Zelvo.Sound.SoundTrack.E_PlayMode")]
    [InlineData("Zelvo.XSound.I:CreateSoundTrack('m'):SetPlayMode(true)", "invalid arguments to Zelvo.Sound.SoundTrack.SetPlayMode!")]
    public void Sound_calls_that_do_not_fit_raise_the_fixed_error_text(string call, string message)
    {
        using var world = Started();

        var error = Assert.Throws<LuaException>(() => world.Lua.DoString(call, "sound"));

        // The prefix is the chunk name passed to DoString and the line of the call.
        Assert.StartsWith("sound:1: " + message, error.Message);
    }

    private static LuaWorld Started()
    {
        var world = new LuaWorld();
        world.Start();
        ProcessScope.I.Container.Singleton<XSoundMgr>().Alias<IXSound>();
        return world;
    }
}
