using Zelvo.Engine.Services;
using Zelvo.UIKits;

namespace Zelvo;

/// <summary>Binds a <see cref="UIManager"/> singleton, aliased as <see cref="IUIKit"/>.</summary>
public sealed class UIProvide : IProvider
{
    /// <inheritdoc />
    public void Register() => ProcessScope.I.Container.Singleton<UIManager>().Alias<IUIKit>();

    /// <inheritdoc />
    public void Init()
    {
    }
}
