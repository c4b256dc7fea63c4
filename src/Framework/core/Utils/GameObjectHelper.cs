using Zelvo.Engine.Objects;

namespace Zelvo;

/// <summary>Finding scene objects by name.</summary>
public static class GameObjectHelper
{
    /// <summary>
    /// The active scene object that the engine's global find returns for <paramref name="name"/>, or a new
    /// top-level object of that name in the active scene when there is none.
    /// </summary>
    public static GameObject FindOrCreateGo(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return GameObject.Find(name) ?? new GameObject(name);
    }
}
