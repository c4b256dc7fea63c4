namespace Zelvo.Engine.Lua.Objects;

/// <summary>What a handle of a destroyed engine object holds once purged: only its type, for the error text.</summary>
internal sealed class DestroyedObject(Type type)
{
    /// <summary>The destroyed object's type.</summary>
    public Type Type { get; } = type;

    /// <summary>The error a script sees when it uses the object.</summary>
    public string Message => $"the object has been destroyed ({Type.FullName})";
}
