/*
 * Holds what one document read shares between the tree reader and the value codecs, and turns
 * failures into errors that name the source. While objects are built, AddTarget records ids and
 * QueueFields stores field nodes; ApplyQueuedFields then sets the fields, and reference codecs
 * come back to Target, Asset and External to resolve what they name. A ValueException raised on
 * the way is rethrown as a ContentFormatException that also names the owner or key. The Optional
 * methods read single keys of a node.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// State of one document read: the objects by id, the assets resolved so far and the field values
/// waiting until every object of the document exists (so references may point forward).
/// </summary>
internal sealed class ReadContext
{
    private readonly IAssetResolver? mAssets;
    private readonly IReadOnlyList<EngineObject>? mExternals;
    /// <summary>
    /// Objects, transforms and components share this one id space.
    /// </summary>
    private readonly Dictionary<int, EngineObject> mTargets = new();
    /// <summary>
    /// Null is a stored result too: it marks an asset already found missing. The type is part of
    /// the key because one path may be asked for as different types.
    /// </summary>
    private readonly Dictionary<(string Path, Type Type), EngineObject?> mResolved = new();
    /// <summary>
    /// Holder is null for an owner without a GameObject, and only serves the error text.
    /// </summary>
    private readonly List<(object Owner, GameObject? Holder, JsonObject Fields)> mPending = new();

    public ReadContext(string sourceName, IAssetResolver? assets, IReadOnlyList<EngineObject>? externals)
    {
        SourceName = sourceName;
        mAssets = assets;
        mExternals = externals;
    }

    public string SourceName { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    public ContentFormatException Error(string detail, Exception? inner = null) => new(SourceName, detail, inner);

    /// <summary>Records the node's optional <c>"id"</c> for <paramref name="target"/>.</summary>
    public void AddTarget(JsonObject node, EngineObject target)
    {
        // A node without an id is accepted, but no $ref can then name it. An id of null is refused
        // below.
        if (!node.TryGetPropertyValue("id", out var idNode))
        {
            return;
        }

        if (idNode is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out var id))
        {
            throw Error($"the id of {target} must be an integer");
        }

        if (!mTargets.TryAdd(id, target))
        {
            // TryAdd has kept the first owner, so the message can name both.
            throw Error($"the id {id} is used twice ({mTargets[id]} and {target})");
        }
    }

    /// <summary>
    /// Throws ValueException because the field's owner is not known here; ApplyQueuedFields adds
    /// it.
    /// </summary>
    public EngineObject Target(int id) =>
        mTargets.TryGetValue(id, out var target) ? target : throw new ValueException($"$ref {id} does not name an object of this document");

    public EngineObject External(int index) =>
        mExternals is not null && index >= 0 && index < mExternals.Count
            ? mExternals[index]
            : throw new ValueException("$ext references exist only in in-memory copies");

    /// <summary>The asset at <paramref name="path"/>, resolved once per document; a missing one is logged and stays null.</summary>
    public EngineObject? Asset(string path, Type type)
    {
        if (mAssets is null)
        {
            throw new ValueException($"refers to the asset \"{path}\", but this document is read without an asset resolver");
        }

        if (!mResolved.TryGetValue((path, type), out var asset))
        {
            asset = mAssets.Resolve(path, type);
            // Stored even when null, so ten references to one missing asset of the same type cause
            // one lookup and one warning.
            mResolved.Add((path, type), asset);
            if (asset is null)
            {
                Log.Warning($"{SourceName}: no {type.Name} at the asset path \"{path}\"; the reference stays empty.");
            }
        }

        return asset;
    }

    /// <summary>Queues the fields of a component (<paramref name="holder"/> its object) or config asset.</summary>
    public void QueueFields(object owner, GameObject? holder, JsonObject fields) => mPending.Add((owner, holder, fields));

    public void ApplyQueuedFields()
    {
        // Fields are set in the order they were queued. Nothing may be queued meanwhile, as adding
        // to the list would make this enumeration throw. After an error the list is left
        // uncleared.
        foreach (var (owner, holder, fields) in mPending)
        {
            try
            {
                StoredField.ReadAll(owner, StoredField.Of(owner.GetType()), fields, this);
            }
            catch (ValueException e)
            {
                var where = holder is null ? "" : $" of '{holder.Name}'";
                throw Error($"{owner.GetType().Name}.{e.Path}{where}: {e.Detail}", e);
            }
        }

        mPending.Clear();
    }

    public JsonObject? OptionalObject(JsonObject node, string key, string where) => Optional<JsonObject>(node, key, where, "an object");

    public JsonArray? OptionalArray(JsonObject node, string key, string where) => Optional<JsonArray>(node, key, where, "an array");

    /// <summary>
    /// Optional has already refused objects and arrays; the kind check refuses numbers and
    /// booleans.
    /// </summary>
    public string? OptionalString(JsonObject node, string key, string where) =>
        Optional<JsonValue>(node, key, where, "a string") is { } v
            ? (v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Error($"{where}: \"{key}\" must be a string"))
            : null;

    public bool OptionalBool(JsonObject node, string key, string where, bool fallback) =>
        Optional<JsonValue>(node, key, where, "true or false") is { } v
            ? v.GetValueKind() switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error($"{where}: \"{key}\" must be true or false"),
            }
            : fallback;

    /// <summary>
    /// A fraction or a number outside int, such as 1.5 or 3000000000, is an error and does not give
    /// the fallback.
    /// </summary>
    public int OptionalInt(JsonObject node, string key, string where, int fallback) =>
        Optional<JsonValue>(node, key, where, "an integer") is { } v
            ? (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) ? n : throw Error($"{where}: \"{key}\" must be an integer"))
            : fallback;

    public float OptionalFloat(JsonObject node, string key, string where, float fallback)
    {
        // Only an absent key gives the fallback; an explicit null reaches ReadFloat and is
        // refused, unlike in the methods built on Optional.
        if (!node.TryGetPropertyValue(key, out var value))
        {
            return fallback;
        }

        try
        {
            return PrimitiveCodec.ReadFloat(value);
        }
        catch (ValueException e)
        {
            throw Error($"{where}: \"{key}\": {e.Detail}", e);
        }
    }

    /// <summary>A value of one of the vector types; absent gives <paramref name="fallback"/>.</summary>
    public T OptionalVector<T>(JsonObject node, string key, string where, T fallback) where T : struct
    {
        if (!node.TryGetPropertyValue(key, out var value))
        {
            return fallback;
        }

        try
        {
            return (T)ValueCodec.For(typeof(T))!.Read(value, this)!;
        }
        catch (ValueException e)
        {
            throw Error($"{where}: \"{key}\"{e.Path}: {e.Detail}", e);
        }
    }

    private T? Optional<T>(JsonObject node, string key, string where, string expected) where T : JsonNode
    {
        // An absent key and an explicit null count as the same, so callers apply their fallback to
        // both.
        if (!node.TryGetPropertyValue(key, out var value) || value is null)
        {
            return null;
        }

        return value as T ?? throw Error($"{where}: \"{key}\" must be {expected}, found {value.GetValueKind()}");
    }
}
