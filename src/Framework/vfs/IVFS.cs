namespace Zelvo.VFSKit;

/// <summary>The virtual file system service: loads assets by project path.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the VFS work.</remarks>
public interface IVFS
{
    /// <summary>A task that completes when the virtual file system is ready.</summary>
    Task CtorAsync();
}
