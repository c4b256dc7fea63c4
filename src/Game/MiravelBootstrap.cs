using Zelvo;
using Miravel.Games.Settings;
using Zelvo.Lua;

namespace Miravel.Games;

/// <summary>The game's start-up hook into the framework.</summary>
/// <remarks>The game's flow starts in Lua: the start-up script (Assets/Game/Lua/main) opens the main menu.</remarks>
public sealed class MiravelBootstrap : IXBootstrap
{
    /// <inheritdoc />
    public void OnInit() => LuaManager.AddExports(GameLuaExports.Register);

    /// <inheritdoc />
    /// <remarks>Runs once internationalisation has picked the device's region, before the start-up script: the player's kept language replaces it.</remarks>
    public void OnStart()
    {
        MiravelDebugHooks.Install();
        GameSettings.I.ApplyLanguage();
    }

    /// <inheritdoc />
    public void OnQuit()
    {
    }

    /// <inheritdoc />
    public void OnAppRestart()
    {
    }
}
