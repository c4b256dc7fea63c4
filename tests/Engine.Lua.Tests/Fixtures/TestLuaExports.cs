namespace Zelvo.Engine.Lua.Tests.Fixtures;

[LuaExport(typeof(Matchmaker.E_PlayMode))]
[LuaExport(typeof(Matchmaker))]
[LuaExport(typeof(SceneObjectExt))]
internal static partial class TestLuaExports
{
}
