using Zelvo.Engine.Lua;
using Zelvo.Lua;

namespace Zelvo.Tests.Lua;

/// <summary>The Lua behaviour's members as scripts reach them through <c>self</c>.</summary>
[LuaExport(typeof(LuaBehaviour))]
internal static partial class LuaBehaviourExports
{
}
