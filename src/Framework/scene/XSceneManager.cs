namespace Zelvo;

/// <summary>The scene service.</summary>
public sealed class XSceneManager : ISceneManager
{
    /// <inheritdoc />
    public ISceneManager OpenScene(string scene_name) => throw new NotImplementedException();

    /// <inheritdoc />
    public string GetActiveSceneName() => throw new NotImplementedException();

    /// <inheritdoc />
    public string GetLastSceneName() => throw new NotImplementedException();
}
