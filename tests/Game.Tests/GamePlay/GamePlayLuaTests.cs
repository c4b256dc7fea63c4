/*
 * Plays a one-group game whose opening parameters are built and whose result is read by Lua
 * scripts, with C# checking the values on each side of the crossing.
 */
using Zelvo;
using Zelvo.Lua;
using Zelvo.UIKits;

namespace Miravel.Games.Tests.GamePlay;

/// <summary>The play screen's types as scripts reach them in the Lua host, which the game's bootstrap binds them into.</summary>
public sealed class GamePlayLuaTests
{
    [Fact]
    public void A_script_opens_the_play_screen_with_the_opponents_it_added_and_reads_the_result()
    {
        using var world = new PlayWorld();
        var lua = LuaManager.LuaVM!;
        // DoString gives back an array of the script's return values; the first must arrive as the
        // .NET type itself, not as a Lua table.
        var param = Assert.IsType<GamePlayUIOpenParam>(lua.DoString(
            """
            local param = Miravel.Games.GamePlayUIOpenParam()
            param.Img_IDs = "one"
            param:AddNPC("Ana", "head_1", 3)
            param:AddNPC("Bo", "head_2", 5)
            local datas = Zelvo.UIKits.OpenUIParam()
            datas.UIName = "gameplay"
            datas.Param = param
            Zelvo.UIKit.I:OpenUI(typeof(Miravel.Games.GamePlayUICtrl), datas)
            return param
            """)[0]);
        Assert.Equal([("Ana", "head_1", 3), ("Bo", "head_2", 5)], param.NPCInfos!.Select(n => (n.Name, n.Head, n.Lv)));

        world.Host.Step();
        Assert.Contains("NPC数量：2", world.Log.AllMessages);
        var screen = UIKit.I.UIRootTransform.Children
            .Select(c => c.GameObject.GetComponent<CtrlBehaviourMaster>()?.GetUIController())
            .OfType<GamePlayUICtrl>()
            .Single();
        // Group "one" has a single difference, so this tap wins the game with 20 points.
        world.Tap(screen, 0);

        // Handing the result over as a Lua global makes the script read its members through the
        // binding; the score comes back as a long.
        lua.Global["result"] = Assert.Single(world.Results);
        Assert.Equal(["", true, 20L], lua.DoString("return result.PlayerName, result.WinGame, result.Score"));
    }
}
