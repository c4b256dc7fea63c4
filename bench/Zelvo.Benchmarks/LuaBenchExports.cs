using Zelvo.Engine.Lua;

namespace Zelvo.Benchmarks;

/// <summary>The generated binding of <see cref="LuaBenchMath"/>.</summary>
[LuaExport(typeof(LuaBenchMath))]
internal static partial class LuaBenchExports
{
}
