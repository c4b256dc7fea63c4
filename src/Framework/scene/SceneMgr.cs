
namespace Zelvo;

/// <summary>The facade of the scene service.</summary>
public static class SceneMgr
{
    /// <summary>The application container's scene manager; the same instance until the container is terminated.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static ISceneManager I => ProcessScope.I.Container.Resolve<ISceneManager>();
}
