using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Nodes;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// A field kept in documents: a public instance field, or a non-public one marked
/// <see cref="SerializedAttribute"/>, that is neither read-only nor <see cref="NonSerializedAttribute"/>
/// and whose type has a codec. Fields of the engine's own base classes are not stored.
/// </summary>
internal sealed class StoredField
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, StoredField[]> sByType = new();
    private static readonly HashSet<Type> sEngineBases =
        [typeof(object), typeof(ValueType), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(ConfigAsset)];

    private StoredField(string name, FieldInfo field, ValueCodec codec)
    {
        Name = name;
        Field = field;
        Codec = codec;
    }

    /// <summary>The name in documents: the field's, or the property's for a backing field.</summary>
    public string Name { get; }

    public FieldInfo Field { get; }

    public ValueCodec Codec { get; }

    /// <summary>The stored fields of <paramref name="type"/>, base classes' first, each in declaration order.</summary>
    public static StoredField[] Of(Type type) => sByType.GetOrAdd(type, Collect);

    public static JsonObject WriteAll(object owner, StoredField[] fields, WriteContext context)
    {
        var node = new JsonObject();
        foreach (var field in fields)
        {
            try
            {
                node[field.Name] = field.Codec.Write(field.Field.GetValue(owner), context);
            }
            catch (ValueException e)
            {
                throw e.Within(field.Name);
            }
        }

        return node;
    }

    /// <summary>Sets the fields the node names; unknown names are skipped, missing ones keep their values.</summary>
    public static void ReadAll(object owner, StoredField[] fields, JsonObject node, ReadContext context)
    {
        foreach (var field in fields)
        {
            if (!node.TryGetPropertyValue(field.Name, out var value))
            {
                continue;
            }

            try
            {
                field.Field.SetValue(owner, field.Codec.Read(value, context));
            }
            catch (ValueException e)
            {
                throw e.Within(field.Name);
            }
        }
    }

    private static StoredField[] Collect(Type type)
    {
        var levels = new List<Type>();
        for (var t = type; t is not null && !sEngineBases.Contains(t); t = t.BaseType)
        {
            levels.Add(t);
        }

        // A field hidden by a derived class's field of the same name is not stored.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var perLevel = new List<List<StoredField>>();
        foreach (var level in levels)
        {
            var own = new List<StoredField>();
            foreach (var field in level.GetFields(Declared))
            {
                if (IsStored(field) && ValueCodec.For(field.FieldType) is { } codec && names.Add(NameOf(field)))
                {
                    own.Add(new StoredField(NameOf(field), field, codec));
                }
            }

            perLevel.Add(own);
        }

        perLevel.Reverse();
        return perLevel.SelectMany(static l => l).ToArray();
    }

    private static bool IsStored(FieldInfo field) =>
        !field.IsInitOnly && !field.IsLiteral && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false)
        && (field.IsPublic || field.IsDefined(typeof(SerializedAttribute), inherit: true));

    private static string NameOf(FieldInfo field)
    {
        const string backing = ">k__BackingField";
        var name = field.Name;
        return name.StartsWith('<') && name.EndsWith(backing, StringComparison.Ordinal) ? name[1..^backing.Length] : name;
    }
}
