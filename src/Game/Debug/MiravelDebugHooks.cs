using Zelvo;
using Zelvo.Debugging;
using Zelvo.Exceptions;

namespace Miravel.Games;

/// <summary>
/// The game's two ways to its debug screen "debug.main": the X hotkey (<see cref="DebugHotkeyListen"/>)
/// and the debug panel's entry "打开Debug面板" under "Debug".
/// </summary>
public static class MiravelDebugHooks
{
    /// <summary>The debug screen's UI name.</summary>
    public const string DebugMainUIName = "debug.main";

    /// <summary>The debug panel category of the game's entry.</summary>
    public const string Category = "Debug";

    /// <summary>The shown name of the game's entry.</summary>
    public const string OpenDebugPadName = "打开Debug面板";

    /// <summary>The name of the scene object that carries the hotkey.</summary>
    public const string HotkeyObjectName = "DebugHotkeyListen";

    /// <summary>The line logged when the debug screen is asked for while it is open.</summary>
    public const string AlreadyOpenLog = "[Miravel.Games] debug.main is already open";

    /// <summary>
    /// Adds the debug panel's entry (once per process: the panel's options outlive soft restarts)
    /// and puts the hotkey on its scene object, unless a start before this one did.
    /// </summary>
    public static void Install()
    {
        if (DebugOptions.I.Find(Category, OpenDebugPadName) is null)
        {
            DebugOptions.I.AddAction(Category, OpenDebugPadName, OpenDebugPad);
        }

        GameObjectHelper.FindOrCreateGo(HotkeyObjectName).GetComponentOrAdd<DebugHotkeyListen>();
    }

    /// <summary>The debug panel's entry: opens "debug.main" by name, with no parameter and no mask.</summary>
    public static void OpenDebugPad() => OpenDebugMain(() => UIKit.I.OpenUI(DebugMainUIName));

    /// <summary>
    /// Opens "debug.main" through <paramref name="open"/>. The screen is a single UI, so asking for it
    /// while it is open is logged as a note rather than failing the key press or the panel click.
    /// </summary>
    internal static void OpenDebugMain(Action open)
    {
        try
        {
            open();
        }
        catch (UIKitException e) when (e.Error == UIKitException.ErrorType.UIAlreadyLoaded)
        {
            XLog.Print(AlreadyOpenLog);
        }
    }
}
