using Zelvo.I18NKit;

namespace Zelvo;

/// <summary>Reaches the internationalisation service.</summary>
/// <remarks>Scripts can make an instance (the facade's constructor is part of their surface); it has no members of its own.</remarks>
public sealed class XI18N
{
    /// <summary>An instance of the facade, for scripts; the service is reached through <see cref="I"/> alone.</summary>
    public XI18N()
    {
    }

    /// <summary>The internationalisation service of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static IXI18N I => ProcessScope.I.Container.Resolve<IXI18N>();
}
