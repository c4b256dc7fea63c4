using Miravel.Games.Settings;
using Zelvo.Engine.Effects;
using Zelvo.Engine.Lua;

namespace Miravel.Games;

/// <summary>
/// The game's types Lua scripts reach by full name (the play screen and its parameters, the result
/// screen's confetti, the player's settings, the game's sound, the game-server client, matchmaking,
/// the online match, the strip of other players, the About screen's version); bound into the Lua host's machine at start-up.
/// </summary>
[LuaExport(typeof(GamePlayUICtrl))]
[LuaExport(typeof(GamePlayUIOpenParam))]
[LuaExport(typeof(NPCInfo))]
[LuaExport(typeof(ResultOpenUIParam))]
[LuaExport(typeof(OpponentResult))]
[LuaExport(typeof(GameImageItemModel))]
[LuaExport(typeof(Vector2Struct))]
[LuaExport(typeof(ParticleEffect))]
[LuaExport(typeof(GameSettings))]
[LuaExport(typeof(BackKey))]
[LuaExport(typeof(Miravel.Games.Records.GameRecords))]
[LuaExport(typeof(Miravel.Games.Records.GroupRecord))]
[LuaExport(typeof(Miravel.Games.Problems.GameProblems))]
[LuaExport(typeof(GameSound))]
[LuaExport(typeof(OpponentsStrip))]
[LuaExport(typeof(PlayProgress))]
[LuaExport(typeof(GameCore))]
[LuaExport(typeof(NetworkManager))]
[LuaExport(typeof(NetworkForLua))]
[LuaExport(typeof(GameplayNetwork))]
[LuaExport(typeof(OnlineMatch))]
[LuaExport(typeof(E_NetworkError))]
[LuaExport(typeof(NetworkEvents))]
[LuaExport(typeof(Updates.ContentUpdates))]
[LuaExport(typeof(AboutInfo))]
public static partial class GameLuaExports
{
}
