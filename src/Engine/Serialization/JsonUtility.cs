using System.Text.Json;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// JSON text to and from plain records: public fields and properties by their exact names; unknown
/// members are skipped and missing ones keep the record's defaults; enumerations are written as
/// numbers and read from numbers or names.
/// </summary>
public static class JsonUtility
{
    /// <summary>Reads a <typeparamref name="T"/> from <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type; the message says where.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>Reads a <paramref name="type"/> from <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type; the message says where.</exception>
    public static object FromJson(string json, Type type) => throw new NotImplementedException();

    /// <summary>Writes <paramref name="obj"/>'s public fields and properties.</summary>
    public static string ToJson(object obj, bool pretty = false) => throw new NotImplementedException();
}
