namespace Zelvo.Engine.Serialization;

/// <summary>One stored field of a type, as documents name it.</summary>
/// <param name="Name">The key in documents.</param>
/// <param name="Type">The field's type.</param>
/// <param name="Record">The plain record the field holds, itself or as its array's or list's elements; null for other values.</param>
public sealed record ContentField(string Name, Type Type, Type? Record);
