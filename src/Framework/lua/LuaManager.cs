using Zelvo.Engine.Logging;

namespace Zelvo.Lua;

/// <summary>The Lua host service.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the Lua work.</remarks>
public sealed class LuaManager : ILuaMgr
{
    /// <inheritdoc />
    /// <remarks>Does nothing.</remarks>
    public void Start()
    {
    }

    /// <inheritdoc />
    /// <remarks>There is no Lua virtual machine yet: logs a warning and runs nothing.</remarks>
    public void RunFile(string path) =>
        Log.Warning("[Zelvo.Lua] No Lua host is present yet; the Lua file was not run: " + path);
}
