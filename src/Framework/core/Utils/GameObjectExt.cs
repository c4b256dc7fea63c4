using System.Numerics;
using Zelvo.Engine.Objects;

namespace Zelvo;

/// <summary>
/// Helpers on scene objects. Those returning a scene object return the one they were given unless
/// said otherwise; all but <see cref="IsNull"/> refuse an absent object.
/// </summary>
public static class GameObjectExt
{
    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void DestroySelf(this GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        EngineObject.Destroy(go);
    }

    /// <summary>Destroys the object at the end of the first frame after <paramref name="t"/> seconds.</summary>
    public static void DestroySelf(this GameObject go, float t)
    {
        ArgumentNullException.ThrowIfNull(go);
        EngineObject.Destroy(go, t);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyNow(this GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        EngineObject.DestroyImmediate(go);
    }

    /// <summary>Activates the object.</summary>
    public static GameObject Show(this GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>Deactivates the object.</summary>
    public static GameObject Hide(this GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetActive(false);
        return go;
    }

    /// <summary>Sets the object's name.</summary>
    /// <remarks>The object's own <c>Name</c> property hides this from method-call syntax: call it as <c>GameObjectExt.Name(go, name)</c>.</remarks>
    public static GameObject Name(this GameObject go, string name)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Name = name;
        return go;
    }

    /// <summary>Marks the object to survive scene changes.</summary>
    public static GameObject DontDestroy(this GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        GameObject.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or a newly added one.</summary>
    public static T GetComponentOrAdd<T>(this GameObject go)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
    }

    /// <summary>The first component of <paramref name="type"/>, or a newly added one.</summary>
    public static Component GetComponentOrAdd(this GameObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    /// <summary>Destroys the first component of type <typeparamref name="T"/>, if any.</summary>
    public static GameObject RemoveComponentIfExists<T>(this GameObject go)
        where T : Component =>
        RemoveComponentIfExists(go, typeof(T));

    /// <summary>Destroys the first component of <paramref name="type"/>, if any.</summary>
    public static GameObject RemoveComponentIfExists(this GameObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        EngineObject.Destroy(go.GetComponent(type));
        return go;
    }

    /// <summary>Destroys the first component whose type has the name <paramref name="type"/> (simple or full name), if any.</summary>
    public static GameObject RemoveComponentIfExists(this GameObject go, string type)
    {
        ArgumentNullException.ThrowIfNull(go);
        EngineObject.Destroy(FindByTypeName(go, type));
        return go;
    }

    /// <summary>Destroys every component of type <typeparamref name="T"/>.</summary>
    public static GameObject RemoveComponentsIfExists<T>(this GameObject go)
        where T : Component =>
        RemoveComponentsIfExists(go, typeof(T));

    /// <summary>Destroys every component of <paramref name="type"/>.</summary>
    public static GameObject RemoveComponentsIfExists(this GameObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in go.Components.Where(type.IsInstanceOfType).ToArray())
        {
            EngineObject.Destroy(component);
        }

        return go;
    }

    /// <summary>Sets the render layer of the object and of all its descendants, depth first.</summary>
    public static GameObject SetLayerRecursive(this GameObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Layer = layer;
        foreach (var child in go.Transform.Children)
        {
            child.GameObject.SetLayerRecursive(layer);
        }

        return go;
    }

    /// <summary>
    /// The direct child named <paramref name="name"/>, or a new child of that name placed at the
    /// object's origin (local position zero, no local rotation or scale).
    /// </summary>
    public static GameObject FindOrCreateGameObject(this GameObject go, string name) =>
        FindOrCreateGameObject(go, name, Type.EmptyTypes);

    /// <summary>As <see cref="FindOrCreateGameObject(GameObject, string)"/>; a new child gets components of <paramref name="types"/>.</summary>
    public static GameObject FindOrCreateGameObject(this GameObject go, string name, params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(name);
        return go.Transform.Find(name)?.GameObject ?? CreateGameObject(go, name, types);
    }

    /// <summary>Alias of <see cref="FindOrCreateGameObject(GameObject, string)"/>.</summary>
    public static GameObject FindOrCreateGo(this GameObject go, string name) => FindOrCreateGameObject(go, name);

    /// <summary>Always a new child named <paramref name="name"/> at the object's origin.</summary>
    public static GameObject CreateGameObject(this GameObject go, string name) => CreateGameObject(go, name, Type.EmptyTypes);

    /// <summary>Always a new child named <paramref name="name"/> at the object's origin, with components of <paramref name="types"/>.</summary>
    public static GameObject CreateGameObject(this GameObject go, string name, params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(go);
        var child = new GameObject(name, types);
        child.Transform.SetParent(go.Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Makes the object a child of <paramref name="parent"/>, keeping its world placement.</summary>
    public static GameObject SetParent(this GameObject go, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(parent);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    /// <summary>Sets the world position.</summary>
    public static GameObject SetPosition(this GameObject go, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>Sets the local position.</summary>
    public static GameObject SetLocalPosition(this GameObject go, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>Sets the local scale.</summary>
    public static GameObject SetLocalScale(this GameObject go, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>Sets the world rotation as Euler angles in degrees.</summary>
    public static GameObject SetEulerAngles(this GameObject go, Vector3 eulerAngles)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.EulerAngles = eulerAngles;
        return go;
    }

    /// <summary>Sets the world rotation.</summary>
    public static GameObject SetRotation(this GameObject go, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>Sets the local rotation.</summary>
    public static GameObject SetLocalRotation(this GameObject go, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.LocalRotation = rotation;
        return go;
    }

    /// <summary>Whether the object has a component of type <typeparamref name="T"/>.</summary>
    public static bool HasComponent<T>(this GameObject go)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() is not null;
    }

    /// <summary>Whether the object has a component whose type has the name <paramref name="type"/> (simple or full name).</summary>
    public static bool HasComponent(this GameObject go, string type)
    {
        ArgumentNullException.ThrowIfNull(go);
        return FindByTypeName(go, type) is not null;
    }

    /// <summary>Whether the object has a component of <paramref name="type"/>.</summary>
    public static bool HasComponent(this GameObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent(type) is not null;
    }

    /// <summary>Whether the reference is absent or the object has been destroyed.</summary>
    public static bool IsNull(this GameObject? go) => EngineObject.IsNull(go);

    private static Component? FindByTypeName(GameObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var component in go.Components)
        {
            var type = component.GetType();
            if (type.Name == typeName || type.FullName == typeName)
            {
                return component;
            }
        }

        return null;
    }
}
