using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;

namespace Miravel.Games.Settings;

/// <summary>The key that goes back one step (Escape): Lua panels read it to close themselves.</summary>
public static class BackKey
{
    /// <summary>The key.</summary>
    internal const KeyCode Key = KeyCode.Escape;

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool WentDown => EngineHost.Current.Keyboard.GetKeyDown(Key);
}
