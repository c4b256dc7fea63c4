using Zelvo.I18NKit;

namespace Zelvo;

/// <summary>Reaches the internationalisation service.</summary>
public static class XI18N
{
    /// <summary>The internationalisation service of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static IXI18N I => ProcessScope.I.Container.Resolve<IXI18N>();
}
