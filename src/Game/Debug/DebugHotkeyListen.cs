using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;

namespace Miravel.Games;

/// <summary>
/// The debug screen's hotkey: on every frame in which X went down, opens "debug.main" with the
/// mask (a click on the mask does not close it). Its object survives scene changes.
/// </summary>
/// <remarks>
/// It listens to the engine's per-frame stream from its creation until it is destroyed; the
/// stream would otherwise go on opening the screen for a listener that is gone.
/// </remarks>
public sealed class DebugHotkeyListen : Behaviour
{
    /// <summary>The key that opens the debug screen.</summary>
    public const KeyCode Hotkey = KeyCode.X;

    private static readonly Action sOpenMasked = static () => UIKit.I.OpenUI(MiravelDebugHooks.DebugMainUIName, use_mask: true, close_by_mask: false);

    private Keyboard? mKeyboard;
    private IDisposable? mEveryFrame;

    /// <inheritdoc />
    protected override void Awake()
    {
        GameObject.DontDestroy();
        var host = EngineHost.Current;
        mKeyboard = host.Keyboard;
        mEveryFrame = host.Timers.EveryFrame(OnFrame);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => mEveryFrame?.Dispose();

    private void OnFrame(float deltaTime)
    {
        if (mKeyboard!.GetKeyDown(Hotkey))
        {
            MiravelDebugHooks.OpenDebugMain(sOpenMasked);
        }
    }
}
