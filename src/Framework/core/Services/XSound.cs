using Zelvo.Sound;

namespace Zelvo;

/// <summary>Reaches the sound service.</summary>
public static class XSound
{
    /// <summary>The sound service of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static IXSound I => ProcessScope.I.Container.Resolve<IXSound>();
}
