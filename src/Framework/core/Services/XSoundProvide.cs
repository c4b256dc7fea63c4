using Zelvo.Engine.Services;
using Zelvo.Sound;

namespace Zelvo;

/// <summary>Binds <see cref="IXSound"/> to an <see cref="XSoundMgr"/> singleton.</summary>
public sealed class XSoundProvide : IProvider
{
    /// <inheritdoc />
    public void Register() => ProcessScope.I.Container.Singleton<IXSound, XSoundMgr>();

    /// <inheritdoc />
    public void Init()
    {
    }
}
