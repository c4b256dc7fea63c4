using Zelvo;
using Zelvo.Lua;

namespace Miravel.Games;

/// <summary>The game's start-up hook: opens the start menu once the framework's services have started.</summary>
/// <remarks>
/// Temporary: the Lua start-up script is to open the menu; until it does, this bootstrap opens it,
/// and goes once the script takes over.
/// </remarks>
public sealed class MiravelBootstrap : IXBootstrap
{
    /// <inheritdoc />
    public void OnInit() => LuaManager.AddExports(GameLuaExports.Register);

    /// <inheritdoc />
    /// <exception cref="Zelvo.Exceptions.UIKitException">The menu's template cannot be opened; the framework's start fails with it.</exception>
    public void OnStart() => UIKit.I.OpenUI<MenuUICtrl>();

    /// <inheritdoc />
    public void OnQuit()
    {
    }

    /// <inheritdoc />
    public void OnAppRestart()
    {
    }
}
