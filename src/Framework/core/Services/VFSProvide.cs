using Zelvo.Engine.Services;
using Zelvo.VFSKit;

namespace Zelvo;

/// <summary>Binds <see cref="IVFS"/> to a <see cref="VFSKit.VFSKit"/> singleton.</summary>
public sealed class VFSProvide : IProvider
{
    /// <inheritdoc />
    public void Register() => ProcessScope.I.Container.Singleton<IVFS, VFSKit.VFSKit>();

    /// <inheritdoc />
    public void Init()
    {
    }
}
