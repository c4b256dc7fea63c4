using Zelvo.Lua;

namespace Zelvo;

/// <summary>Reaches the Lua host.</summary>
public static class LuaScript
{
    /// <summary>The Lua host of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static ILuaMgr I => ProcessScope.I.Container.Resolve<ILuaMgr>();
}
