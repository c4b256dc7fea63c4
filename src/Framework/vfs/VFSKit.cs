namespace Zelvo.VFSKit;

/// <summary>The virtual file system service.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the VFS work.</remarks>
public sealed class VFSKit : IVFS
{
    /// <inheritdoc />
    /// <remarks>Nothing to prepare yet: completes at once.</remarks>
    public Task CtorAsync() => Task.CompletedTask;
}
