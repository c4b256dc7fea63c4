using Zelvo;
using Zelvo.Lua;

namespace Miravel.Games;

/// <summary>The game's start-up hook into the framework.</summary>
/// <remarks>The game's flow starts in Lua: the start-up script (Assets/Game/Lua/main) opens the main menu.</remarks>
public sealed class MiravelBootstrap : IXBootstrap
{
    /// <inheritdoc />
    public void OnInit() => LuaManager.AddExports(GameLuaExports.Register);

    /// <inheritdoc />
    public void OnStart() => MiravelDebugHooks.Install();

    /// <inheritdoc />
    public void OnQuit()
    {
    }

    /// <inheritdoc />
    public void OnAppRestart()
    {
    }
}
