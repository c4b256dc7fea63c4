namespace Zelvo.UIKits;

/// <summary>The UI kit service: opens, stacks and closes UIs.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the UI work.</remarks>
public interface IUIKit
{
}
