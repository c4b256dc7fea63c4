using Zelvo.Engine.Services;
using Zelvo.Lua;

namespace Zelvo;

/// <summary>Binds a <see cref="LuaManager"/> singleton, aliased as <see cref="ILuaMgr"/>.</summary>
public sealed class LuaProvide : IProvider
{
    /// <inheritdoc />
    public void Register() => ProcessScope.I.Container.Singleton<LuaManager>().Alias<ILuaMgr>();

    /// <inheritdoc />
    public void Init()
    {
    }
}
