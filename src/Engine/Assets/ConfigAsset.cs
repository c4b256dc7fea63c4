using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Assets;

/// <summary>
/// Base of configuration objects stored as config assets (<c>*.asset</c> documents). The public
/// instance fields of a subclass are its stored values, and a freshly constructed instance holds
/// the defaults, so a document only needs the fields that differ.
/// </summary>
/// <remarks>Subclasses need a public parameterless constructor to be read from a document.</remarks>
public abstract class ConfigAsset : EngineObject
{
}
