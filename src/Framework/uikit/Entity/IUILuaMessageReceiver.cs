using Zelvo.Lua;

namespace Zelvo.UIKits;

/// <summary>
/// The open and close messages a Lua behaviour component on a UI's root takes. The Lua host's
/// behaviour component implements it; <see cref="UIEntity"/> finds it on its root.
/// </summary>
public interface IUILuaMessageReceiver
{
    /// <summary>The UI opened with an object parameter.</summary>
    void OnUIOpenMessage(object? param);

    /// <summary>The UI is closing with an object parameter.</summary>
    void OnUICloseMessage(object? param);

    /// <summary>The UI opened with a Lua table parameter.</summary>
    void OnUIOpenMessage_LuaTable(ILuaTable table);

    /// <summary>The UI is closing with a Lua table parameter.</summary>
    void OnUICloseMessage_LuaTable(ILuaTable table);
}
