using Zelvo.Sound;

namespace Zelvo;

/// <summary>Reaches the sound service.</summary>
/// <remarks>An instance has no members of its own; scripts may make one, as they may of every facade.</remarks>
public sealed class XSound
{
    /// <summary>The sound service of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static IXSound I => ProcessScope.I.Container.Resolve<IXSound>();
}
