using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Lua.Tests.Fixtures;

/// <summary>Scene-object helpers exported as methods of the scene object.</summary>
public static class SceneObjectExt
{
    public static GameObject Rename(this GameObject go, string name)
    {
        go.Name = name;
        return go;
    }

    public static bool IsNull(this GameObject? go) => EngineObject.IsNull(go);

    public static int Twice(int value) => value * 2;
}
