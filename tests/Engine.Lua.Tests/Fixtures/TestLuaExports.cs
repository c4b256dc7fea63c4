using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Lua.Tests.Fixtures;

[LuaExport(typeof(Matchmaker.E_PlayMode))]
[LuaExport(typeof(Matchmaker))]
[LuaExport(typeof(EngineObject))]
[LuaExport(typeof(GameObject))]
[LuaExport(typeof(SceneObjectExt))]
internal static partial class TestLuaExports
{
}
