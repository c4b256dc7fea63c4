namespace Zelvo.Engine.Lua;

/// <summary>
/// Exports a native type to Lua. Put one per type on a <c>static partial</c> class; the binding
/// generator then gives that class <c>Register(LuaEnv env)</c>, which binds every listed type.
/// </summary>
/// <remarks>
/// <para>A type is reached from Lua by its full name, nested types through their enclosing type.
/// Its declared public constructors, methods, properties and fields are bound; inherited members
/// come from its exported base class. The extension methods of a listed static class become
/// methods of the type they extend. Members whose types the binding cannot carry are left out
/// (the generated file lists them).</para>
/// <para>Overloads are tried fewest parameters first (optional ones counted), then in declaration
/// order; the first whose argument count and kinds fit is called, trailing optional arguments
/// taking their defaults (a parameter's <see cref="LuaDefaultAttribute"/>, where it has one). Out parameters come back as extra results after the return value.</para>
/// <para>An enumeration's members become integer constants on its table, and <c>Type.Cast(value)</c>
/// converts a number (by value) or an exact member name to the member's value. Enumeration
/// values cross as Lua integers.</para>
/// <para>The project needs <c>AllowUnsafeBlocks</c> and the generator as an analyzer reference.</para>
/// </remarks>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaExportAttribute(Type type) : Attribute
{
    /// <summary>The exported type.</summary>
    public Type Type { get; } = type;
}
