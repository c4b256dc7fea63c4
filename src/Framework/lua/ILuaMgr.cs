namespace Zelvo.Lua;

/// <summary>The Lua host service.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the Lua work.</remarks>
public interface ILuaMgr
{
    /// <summary>Called by the framework during start-up.</summary>
    void Start();

    /// <summary>Runs the Lua file at <paramref name="path"/>.</summary>
    void RunFile(string path);
}
