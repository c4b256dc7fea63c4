using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Turns the asset paths of <c>{"$asset": path}</c> references into assets when a document is read,
/// and assets back into paths when one is written.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset of (or derived from) <paramref name="type"/> at <paramref name="path"/>, or null when there is none.</summary>
    EngineObject? Resolve(string path, Type type);

    /// <summary>The path <paramref name="asset"/> was loaded from, or null when it did not come from this resolver.</summary>
    string? PathOf(EngineObject asset);
}
