using Zelvo.VFSKit;

namespace Zelvo;

/// <summary>Reaches the VFS service.</summary>
public static class VFS
{
    /// <summary>The VFS service of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static IVFS I => ProcessScope.I.Container.Resolve<IVFS>();
}
