using Zelvo;
using Miravel.Games.Settings;
using Miravel.Games.Updates;
using Zelvo.Lua;
using ZelvoGameKit.Lua;

namespace Miravel.Games;

/// <summary>The game's start-up hook into the framework.</summary>
/// <remarks>The game's flow starts in Lua: the start-up script (Assets/Game/Lua/main) opens the main menu.</remarks>
public sealed class MiravelBootstrap : IXBootstrap
{
    /// <inheritdoc />
    /// <remarks>Adds the game's Lua bindings and the game kit's (the dialogue player the guide runs on).</remarks>
    public void OnInit()
    {
        XStartup.AddStartFailedListener(Problems.GameProblems.StartFailed);
        LuaManager.AddExports(GameLuaExports.Register);
        GameKitLuaExports.Install();
    }

    /// <inheritdoc />
    /// <remarks>Runs once internationalisation has picked the device's region, before the start-up script: the player's kept language replaces it, the sound tracks are filled, and a content update check at start shows on the update screen.</remarks>
    public void OnStart()
    {
        MiravelDebugHooks.Install();
        GameSettings.I.ApplyLanguage();
        GameSound.Setup();
        ContentUpdateFlow.StartCheckScreen = ContentUpdates.ShowStartCheck;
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
