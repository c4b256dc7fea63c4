namespace Zelvo.Engine.Lua.Generator;

/// <summary>What the first Lua argument of a binding is.</summary>
internal enum SelfKind
{
    /// <summary>A static method or a constructor: no object.</summary>
    None,

    /// <summary>An instance member: the object.</summary>
    Instance,

    /// <summary>An extension method: the extended object (a destroyed one reads as null).</summary>
    Extension,
}
