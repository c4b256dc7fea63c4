/*
 * Plays a dialogue blueprint from a Lua script and compares the lines it collected. The script's
 * callbacks move the story on themselves, with Next after a line and NextWithString after a
 * choice, so the whole dialogue runs to its end inside the one PlayDialogue call.
 */
using Zelvo.Engine.Lua;
using ZelvoGameKit.Drama.BP;
using ZelvoGameKit.Lua;

namespace ZelvoGameKit.Tests.Drama;

/// <summary>A Lua front end driving the player through the game kit's bindings and callback shapes.</summary>
public sealed class DialogueLuaTests
{
    [Fact]
    public void A_script_plays_the_story_to_its_finish_choosing_by_text()
    {
        using var world = new GraphWorld();
        GameKitLuaExports.Install();
        using var lua = new LuaEnv();
        GameKitLuaExports.Register(lua);
        lua.Global["story"] = world.Load<DialogueBluePrint>("Dialogue/story");

        // The picks are taken from the front, "Tell me" first and then "Bye". ChooseAt counts from
        // 0, unlike Lua's own tables.
        var lines = lua.DoString(
            """
            local lines = {}
            local picks = { "Tell me", "Bye" }
            local player = ZelvoGameKit.Drama.DialoguePlayer()
            player.OnContent = function(line)
              lines[#lines + 1] = line:GetSpeaker() .. ": " .. line:GetContent()
              player:Next()
            end
            player.OnChoose = function(choose)
              local texts = {}
              local lists = ZelvoGameKit.Lua.DialogueLua
              for i = 0, lists.ChooseCount(choose) - 1 do texts[#texts + 1] = lists.ChooseAt(choose, i) end
              lines[#lines + 1] = choose:GetTitle() .. " " .. table.concat(texts, "|")
              player:NextWithString(table.remove(picks, 1))
            end
            player.OnFinish = function(message) lines[#lines + 1] = "end: " .. message end
            story:SetString("player", "Ana")
            player:PlayDialogue(story)
            return table.concat(lines, "\n")
            """)[0];

        // "Tell me" is missing from the second list because it was already chosen. Line endings
        // are normalised because the script joins with a bare newline.
        Assert.Equal(
            """
            Guide: Hello, Ana
            What now? Tell me|Get lost|Bye|Silence
            Guide: Find the differences.
            What now? Get lost|Bye|Silence
            end: done
            """.ReplaceLineEndings("\n"),
            lines);
    }
}
