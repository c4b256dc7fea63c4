using Zelvo.UIKits;

namespace Zelvo;

/// <summary>Reaches the UI kit.</summary>
public static class UIKit
{
    /// <summary>The UI kit of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static IUIKit I => ProcessScope.I.Container.Resolve<IUIKit>();
}
