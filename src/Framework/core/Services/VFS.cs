using Zelvo.VFSKit;

namespace Zelvo;

/// <summary>Reaches the VFS service.</summary>
/// <remarks>Scripts can make an instance (the facade's constructor is part of their surface); it has no members of its own.</remarks>
public sealed class VFS
{
    /// <summary>An instance of the facade, for scripts; the service is reached through <see cref="I"/> alone.</summary>
    public VFS()
    {
    }

    /// <summary>The VFS service of the current container, created on first use.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static IVFS I => ProcessScope.I.Container.Resolve<IVFS>();
}
