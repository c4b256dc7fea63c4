/*
 * Turns a JSON object node into a GameObject with its components, its transform and, by recursion,
 * its children. Read creates the object, registers its id, adds components, attaches it to the
 * parent, applies the transform and only then descends, so a child finds its parent's rectangle
 * settled. The ReadContext collects ids and field nodes on the way; its ApplyQueuedFields must run
 * after the trees are built, or component fields keep their initial values. Malformed content ends
 * the read with an exception from the context's Error.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Scenes;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Builds scene object trees from document nodes. The trees live in no scene (no lifecycle calls);
/// component fields are queued on the context and set once the whole document's objects exist.
/// </summary>
internal static class ObjectTreeReader
{
    public static GameObject Read(JsonObject node, ReadContext context, Transform? parent)
    {
        // A missing or null name gives "GameObject"; an empty one is kept.
        var name = context.OptionalString(node, "name", "an object") ?? "GameObject";
        var where = $"object '{name}'";
        var gameObject = new GameObject(name, (Scene?)null);
        context.AddTarget(node, gameObject);
        gameObject.Layer = Layer(node, context, where);

        var plain = context.OptionalObject(node, "transform", where);
        var rect = context.OptionalObject(node, "rectTransform", where);
        if (plain is not null && rect is not null)
        {
            throw context.Error($"{where} has both \"transform\" and \"rectTransform\"");
        }

        if (rect is not null)
        {
            // Adding a RectTransform changes what gameObject.Transform returns, as the cast
            // further down relies on. It comes before the transform's id is registered, so that a
            // $ref leads to the transform the object ends up with.
            gameObject.AddComponent(typeof(RectTransform));
        }

        if ((plain ?? rect) is { } transformNode)
        {
            context.AddTarget(transformNode, gameObject.Transform);
        }

        foreach (var componentNode in Elements(context.OptionalArray(node, "components", where), context, where, "components"))
        {
            AddComponent(gameObject, componentNode, context, where);
        }

        // Layout depends on the parent's rectangle: place the object before applying its transform.
        if (parent is not null)
        {
            gameObject.Transform.SetParent(parent, worldPositionStays: false);
        }

        if (rect is not null)
        {
            ApplyRect((RectTransform)gameObject.Transform, rect, context, where);
        }
        else if (plain is not null)
        {
            ApplyPlain(gameObject.Transform, plain, context, where);
        }

        foreach (var childNode in Elements(context.OptionalArray(node, "children", where), context, where, "children"))
        {
            // The child attaches itself to the transform passed here, so the returned object is
            // not needed.
            Read(childNode, context, gameObject.Transform);
        }

        gameObject.SetActive(context.OptionalBool(node, "active", where, fallback: true));
        return gameObject;
    }

    /// <summary>The objects of an array whose elements must all be objects.</summary>
    public static IEnumerable<JsonObject> Elements(JsonArray? array, ReadContext context, string where, string key)
    {
        if (array is null)
        {
            yield break;
        }

        for (var i = 0; i < array.Count; i++)
        {
            // Elements are checked as the caller reaches them: with a bad second element, the
            // first is already built when the error comes. A JSON null is refused too.
            yield return array[i] as JsonObject ?? throw context.Error($"{where}: \"{key}\"[{i}] must be an object");
        }
    }

    private static int Layer(JsonObject node, ReadContext context, string where)
    {
        var layer = context.OptionalInt(node, "layer", where, fallback: 0);
        return layer is >= 0 and <= 31 ? layer : throw context.Error($"{where}: \"layer\" must be from 0 to 31, found {layer}");
    }

    private static void AddComponent(GameObject gameObject, JsonObject node, ReadContext context, string where)
    {
        // A missing, null or empty type name is refused alike.
        var typeName = context.OptionalString(node, "type", where) is { Length: > 0 } named
            ? named
            : throw context.Error($"{where}: a component has no \"type\"");
        var type = ContentTypes.Find(typeName) ?? throw context.Error($"unknown component type '{typeName}' on {where}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw context.Error($"'{typeName}' on {where} is not a concrete component type");
        }

        // The transform has its own key in the node, and a RectTransform must be in place before
        // ids and layout are handled.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw context.Error($"{where} lists '{typeName}' as a component: use \"transform\" or \"rectTransform\"");
        }

        Component component;
        try
        {
            component = gameObject.AddComponent(type);
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
        {
            // A constructor's own exception arrives wrapped in TargetInvocationException, so the
            // inner message is the one that tells the cause.
            throw context.Error($"cannot create component '{typeName}' on {where}: {e.InnerException?.Message ?? e.Message}", e);
        }

        // Registered now, while its fields wait, so fields elsewhere can refer to this component
        // whatever the order in the document.
        context.AddTarget(node, component);
        if (component is Behaviour behaviour)
        {
            behaviour.Enabled = context.OptionalBool(node, "enabled", where, fallback: true);
        }

        if (context.OptionalObject(node, "fields", where) is { } fields)
        {
            context.QueueFields(component, gameObject, fields);
        }
    }

    private static void ApplyPlain(Transform transform, JsonObject node, ReadContext context, string where)
    {
        transform.LocalPosition = context.OptionalVector(node, "localPosition", where, Vector3.Zero);
        ApplyRotationAndScale(transform, node, context, where);
    }

    private static void ApplyRect(RectTransform rect, JsonObject node, ReadContext context, string where)
    {
        // Missing keys keep the rectangle's current values, unlike localZ, rotation and scale,
        // which go to fixed defaults.
        rect.AnchorMin = context.OptionalVector(node, "anchorMin", where, rect.AnchorMin);
        rect.AnchorMax = context.OptionalVector(node, "anchorMax", where, rect.AnchorMax);
        rect.Pivot = context.OptionalVector(node, "pivot", where, rect.Pivot);
        rect.SizeDelta = context.OptionalVector(node, "sizeDelta", where, rect.SizeDelta);

        // The local position's z is the rectangle's own; x and y follow from the layout.
        rect.LocalPosition = rect.LocalPosition with { Z = context.OptionalFloat(node, "localZ", where, 0f) };
        // Set after LocalPosition, whose assignment also carries x and y, so the document's
        // anchored position has the last word.
        rect.AnchoredPosition = context.OptionalVector(node, "anchoredPosition", where, rect.AnchoredPosition);
        ApplyRotationAndScale(rect, node, context, where);
    }

    private static void ApplyRotationAndScale(Transform transform, JsonObject node, ReadContext context, string where)
    {
        // Documents hold rotation as Euler degrees, while the transform takes a quaternion. A
        // missing scale is one, since zero would collapse the object.
        transform.LocalRotation = Transform.FromEulerDegrees(context.OptionalVector(node, "localRotation", where, Vector3.Zero));
        transform.LocalScale = context.OptionalVector(node, "localScale", where, Vector3.One);
    }
}
