/*
 * Turns GameObject trees into JSON in two passes over the same WriteContext. Register gives each
 * object and component an empty node there, then Fill fetches those nodes and completes them,
 * recursing through the children and nesting their nodes in the parent's. Several values are left
 * out when they equal the default ObjectTreeReader falls back to, so a default changed on one side
 * must change on the other. Empty transform nodes are removed last, when the fields of all trees
 * have been written.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Writes scene object trees to document nodes. Every object, transform and component of the trees
/// gets its node before any field is written, so references inside the trees become <c>$ref</c>s
/// whichever way they point.
/// </summary>
internal sealed class ObjectTreeWriter(WriteContext context)
{
    // Plain transforms at their defaults are left out of the document, unless something refers to them.
    private readonly List<(JsonObject Owner, JsonObject Transform)> mPlainTransforms = new();

    public JsonArray WriteAll(IReadOnlyList<GameObject> roots)
    {
        // All roots are registered before the first is filled, so a field in the first tree can
        // refer to an object in the second.
        foreach (var root in roots)
        {
            Register(root);
        }

        var nodes = new JsonArray();
        foreach (var root in roots)
        {
            nodes.Add(Fill(root));
        }

        foreach (var (owner, transform) in mPlainTransforms)
        {
            // Emptiness can be judged only now: a field written late, even in another tree, may
            // refer to a transform filled long before.
            if (transform.Count == 0)
            {
                owner.Remove("transform");
            }
        }

        return nodes;
    }

    public JsonObject Write(GameObject root)
    {
        var nodes = WriteAll([root]);
        var node = (JsonObject)nodes[0]!;
        // A JsonNode can have just one parent; clearing the array detaches the node so the caller
        // can place it elsewhere.
        nodes.Clear();
        return node;
    }

    private void Register(GameObject gameObject)
    {
        context.Register(gameObject, new JsonObject());
        foreach (var component in gameObject.Components)
        {
            // Components includes the transform, which is how Fill finds a node for it.
            context.Register(component, new JsonObject());
        }

        foreach (var child in gameObject.Transform.Children)
        {
            Register(child.GameObject);
        }
    }

    private JsonObject Fill(GameObject gameObject)
    {
        var node = context.NodeOf(gameObject);
        node["name"] = gameObject.Name;
        if (!gameObject.ActiveSelf)
        {
            node["active"] = false;
        }

        if (gameObject.Layer != 0)
        {
            node["layer"] = gameObject.Layer;
        }

        var transform = context.NodeOf(gameObject.Transform);
        if (gameObject.Transform is RectTransform rect)
        {
            WriteRect(rect, transform);
            // Kept even at default values, because the key itself makes the reader create a
            // RectTransform.
            node["rectTransform"] = transform;
        }
        else
        {
            WritePlain(gameObject.Transform, transform);
            node["transform"] = transform;
            mPlainTransforms.Add((node, transform));
        }

        var components = new JsonArray();
        foreach (var component in gameObject.Components)
        {
            // The transform already sits under its own key, and the reader refuses one listed
            // here.
            if (component is not Transform)
            {
                components.Add(WriteComponent(component));
            }
        }

        if (components.Count > 0)
        {
            node["components"] = components;
        }

        if (gameObject.Transform.ChildCount > 0)
        {
            var children = new JsonArray();
            foreach (var child in gameObject.Transform.Children)
            {
                children.Add(Fill(child.GameObject));
            }

            node["children"] = children;
        }

        return node;
    }

    private JsonObject WriteComponent(Component component)
    {
        var node = context.NodeOf(component);
        var type = component.GetType();
        node["type"] = type.FullName;
        if (component is Behaviour { Enabled: false })
        {
            node["enabled"] = false;
        }

        JsonObject fields;
        try
        {
            fields = StoredField.WriteAll(component, StoredField.Of(type), context);
        }
        catch (ValueException e)
        {
            // The exception brings the path within the component; the component and object names
            // are added here.
            throw new InvalidOperationException($"Cannot write {type.Name}.{e.Path} of '{component.GameObject.Name}': {e.Detail}.", e);
        }

        if (fields.Count > 0)
        {
            node["fields"] = fields;
        }

        return node;
    }

    private void WritePlain(Transform transform, JsonObject node)
    {
        if (transform.LocalPosition != Vector3.Zero)
        {
            node["localPosition"] = Vector(transform.LocalPosition);
        }

        WriteRotationAndScale(transform, node);
    }

    private void WriteRect(RectTransform rect, JsonObject node)
    {
        node["anchorMin"] = Vector(rect.AnchorMin);
        node["anchorMax"] = Vector(rect.AnchorMax);
        node["pivot"] = Vector(rect.Pivot);
        node["anchoredPosition"] = Vector(rect.AnchoredPosition);
        node["sizeDelta"] = Vector(rect.SizeDelta);
        // Only z is stored, as x and y come from the layout. NaN also differs from 0 and is
        // written as a string.
        if (rect.LocalPosition.Z != 0)
        {
            node["localZ"] = PrimitiveCodec.WriteFloat(rect.LocalPosition.Z);
        }

        WriteRotationAndScale(rect, node);
    }

    private void WriteRotationAndScale(Transform transform, JsonObject node)
    {
        // Compared component by component: (0, 0, 0, -1) is the same rotation as the identity but
        // is still written.
        if (transform.LocalRotation != Quaternion.Identity)
        {
            node["localRotation"] = Vector(Transform.ToEulerDegrees(transform.LocalRotation));
        }

        if (transform.LocalScale != Vector3.One)
        {
            node["localScale"] = Vector(transform.LocalScale);
        }
    }

    /// <summary>
    /// Uses the same codec lookup as ReadContext.OptionalVector, so both sides agree on the format.
    /// T must be a type that has a codec.
    /// </summary>
    private JsonNode? Vector<T>(T value) where T : struct => ValueCodec.For(typeof(T))!.Write(value, context);
}
