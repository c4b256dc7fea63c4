namespace Zelvo.Engine.Serialization;

/// <summary>
/// Stores a non-public field in content documents, as public fields are. Put it on a property's
/// backing field with <c>[field: Serialized]</c>; the document then uses the property's name.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
