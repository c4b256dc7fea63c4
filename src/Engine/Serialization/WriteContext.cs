using System.Text.Json.Nodes;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// State of one document write: the nodes of the objects being written, the ids handed to those
/// that are referenced, and where references to everything else go.
/// </summary>
internal sealed class WriteContext
{
    private readonly IAssetResolver? mAssets;
    private readonly List<EngineObject>? mExternals;
    private readonly Dictionary<EngineObject, JsonObject> mNodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineObject, int> mIds = new(ReferenceEqualityComparer.Instance);
    private int mNextId = 1;

    /// <param name="assets">Gives paths of referenced assets (file documents).</param>
    /// <param name="externals">
    /// When given (in-memory copies), every object outside the written tree is referenced by its
    /// index in this list instead of by asset path.
    /// </param>
    public WriteContext(IAssetResolver? assets, List<EngineObject>? externals)
    {
        mAssets = assets;
        mExternals = externals;
    }

    /// <summary>Record nesting depth, guarded by <see cref="RecordCodec"/>.</summary>
    public int Depth { get; set; }

    /// <summary>Makes <paramref name="target"/> part of the written document, with its node.</summary>
    public void Register(EngineObject target, JsonObject node) => mNodes.Add(target, node);

    public JsonObject NodeOf(EngineObject target) => mNodes[target];

    /// <summary>The reference node for <paramref name="target"/>; a target in the document gets an id on first use.</summary>
    public JsonNode Reference(EngineObject target)
    {
        if (mNodes.TryGetValue(target, out var node))
        {
            if (!mIds.TryGetValue(target, out var id))
            {
                id = mNextId++;
                mIds.Add(target, id);
                node.Insert(0, "id", id);
            }

            return new JsonObject { ["$ref"] = id };
        }

        if (mExternals is not null)
        {
            mExternals.Add(target);
            return new JsonObject { ["$ext"] = mExternals.Count - 1 };
        }

        var path = mAssets?.PathOf(target)
            ?? throw new ValueException($"refers to {target}, which is neither among the written objects nor an asset with a known path");
        return new JsonObject { ["$asset"] = path };
    }
}
