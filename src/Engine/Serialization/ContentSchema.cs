namespace Zelvo.Engine.Serialization;

/// <summary>
/// What documents may hold, for tools that check content before it ships: the types documents name
/// and the fields those types store (docs/content-format.md, "Stored fields and their values").
/// </summary>
public static class ContentSchema
{
    /// <summary>The component or config asset type a document names (nested types as <c>Outer+Inner</c>), or null.</summary>
    public static Type? FindType(string fullName) => ContentTypes.Find(fullName);

    /// <summary>The fields <paramref name="type"/> stores, base classes' first, each in declaration order.</summary>
    public static IReadOnlyList<ContentField> StoredFields(Type type) =>
        [.. StoredField.Of(type).Select(static f => new ContentField(f.Name, f.Field.FieldType, RecordOf(f.Field.FieldType)))];

    // The record a field holds as itself or as the elements of its array or list.
    private static Type? RecordOf(Type type)
    {
        var held = SequenceCodec.ElementTypeOf(type) ?? type;
        return ValueCodec.For(held) is RecordCodec ? held : null;
    }
}
