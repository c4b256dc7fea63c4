namespace Zelvo.UIKits;

/// <summary>The UI kit service.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the UI work.</remarks>
public sealed class UIManager : IUIKit
{
    /// <inheritdoc />
    /// <remarks>No UI can be open yet: does nothing.</remarks>
    public void CloseUI(ulong UI_Id, object? Param = null)
    {
    }
}
