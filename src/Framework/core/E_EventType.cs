namespace Zelvo;

/// <summary>The callback kind of an event subscription; the values are <see cref="S_Event.type"/>'s codes.</summary>
internal enum E_EventType
{
    /// <summary>A parameterless callback.</summary>
    Callback = 1,

    /// <summary>A Lua function, called with the published parameter.</summary>
    LuaFunction = 2,

    /// <summary>A callback taking the published parameter.</summary>
    CallbackWithParam = 3,
}
