namespace Zelvo.Engine.Lua;

/// <summary>
/// The value a bound method's optional parameter takes when a Lua call leaves it out, where Lua's
/// default differs from the native one. Native callers keep the parameter's own default.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter, Inherited = false)]
public sealed class LuaDefaultAttribute(object? value) : Attribute
{
    /// <summary>The value a Lua call that leaves the parameter out passes.</summary>
    public object? Value { get; } = value;
}
