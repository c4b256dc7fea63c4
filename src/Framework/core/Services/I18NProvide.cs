using Zelvo.Engine.Services;
using Zelvo.I18NKit;

namespace Zelvo;

/// <summary>Binds an <see cref="XI18NMgr"/> singleton, aliased as <see cref="IXI18N"/>.</summary>
public sealed class I18NProvide : IProvider
{
    /// <inheritdoc />
    public void Register() => ProcessScope.I.Container.Singleton<XI18NMgr>().Alias<IXI18N>();

    /// <inheritdoc />
    public void Init()
    {
    }
}
