using Zelvo.Engine.Services;

namespace Zelvo;

/// <summary>Binds an <see cref="XSceneManager"/> singleton, aliased as <see cref="ISceneManager"/>.</summary>
public sealed class SceneProvide : IProvider
{
    /// <inheritdoc />
    public void Register() => ProcessScope.I.Container.Singleton<XSceneManager>().Alias<ISceneManager>();

    /// <inheritdoc />
    public void Init()
    {
    }
}
