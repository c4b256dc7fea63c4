namespace Zelvo.UIKits;

/// <summary>The UI kit service: opens, stacks and closes UIs.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the UI work.</remarks>
public interface IUIKit
{
    /// <summary>Closes the UI <paramref name="UI_Id"/>, sending it <paramref name="Param"/> (none when null).</summary>
    void CloseUI(ulong UI_Id, object? Param = null);
}
