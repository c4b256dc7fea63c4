using Zelvo.UIKits;

namespace Zelvo;

/// <summary>Reaches the UI kit.</summary>
/// <remarks>Scripts can make an instance (the facade's constructor is part of their surface); it has no members of its own.</remarks>
public sealed class UIKit
{
    /// <summary>An instance of the facade, for scripts; the service is reached through <see cref="I"/> alone.</summary>
    public UIKit()
    {
    }

    /// <summary>The UI kit of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static IUIKit I => ProcessScope.I.Container.Resolve<IUIKit>();
}
