using Zelvo.Engine.Lua;
using Zelvo.Lua;
using ZelvoGameKit.Drama;
using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Lua;

/// <summary>
/// The game kit's types Lua scripts reach by full name: the dialogue player, what it hands out and
/// the blueprint it plays. <see cref="Install"/> binds them into every Lua machine made from then on
/// and lets Lua functions be set as the player's callbacks.
/// </summary>
[LuaExport(typeof(DialoguePlayer))]
[LuaExport(typeof(IDialogContent))]
[LuaExport(typeof(IDialogChoose))]
[LuaExport(typeof(DialogueBluePrint))]
[LuaExport(typeof(DialogueLua))]
public static partial class GameKitLuaExports
{
    /// <summary>Adds the bindings and the dialogue player's callback shapes; a repeat does nothing new.</summary>
    /// <remarks>Main thread only; call it before the Lua host makes its machine (a bootstrap's <c>OnInit</c>).</remarks>
    public static void Install()
    {
        LuaCallbacks.Register<Action<IDialogContent>>(static f => f.Invoke);
        LuaCallbacks.Register<Action<IDialogChoose>>(static f => f.Invoke);
        LuaManager.AddExports(Register);
    }
}
