using Zelvo.Engine.Lua.Native;

namespace Zelvo.Engine.Lua.Binding;

/// <summary>
/// The Lua side of one exported native type: its table under its full name, the metatable of its
/// objects, and the entry points registered on them. Made by <see cref="LuaEnv.BindType"/>, filled
/// by generated registration code.
/// </summary>
/// <remarks>
/// Entry points are <c>[UnmanagedCallersOnly]</c> functions that never raise: they return
/// <see cref="LuaStack.Fail(IntPtr, string)"/> on failure and each gets a Lua-side wrapper that
/// raises. <c>arity</c> is the number of Lua arguments (the object included) and
/// <c>results</c> the number of results, both fixed, or -1 when they vary; a fixed pair gets the
/// cheaper fixed wrapper. Main thread, before scripts run.
/// </remarks>
public sealed unsafe class LuaTypeBuilder
{
    private readonly LuaEnv mEnv;

    internal LuaTypeBuilder(LuaEnv env, Type type, string name)
    {
        mEnv = env;
        Type = type;
        Name = name;
    }

    /// <summary>The native type.</summary>
    public Type Type { get; }

    /// <summary>The full name scripts reach it by.</summary>
    public string Name { get; }

    internal int Methods { get; set; }

    internal int Extensions { get; set; }

    internal int Getters { get; set; }

    internal int Setters { get; set; }

    internal int StaticGetters { get; set; }

    internal int StaticSetters { get; set; }

    internal int TypeTable { get; set; }

    internal int Metatable { get; set; }

    /// <summary>An instance method group: <c>obj:Name(...)</c>, also reachable as <c>Type.Name(obj, ...)</c>.</summary>
    public LuaTypeBuilder Method(string name, delegate* unmanaged<IntPtr, int> entry, int arity, int results)
    {
        mEnv.SetWrapped(Methods, name, entry, arity, results);
        mEnv.SetWrapped(TypeTable, name, entry, arity, results);
        return this;
    }

    /// <summary>A static method group: <c>Type.Name(...)</c>.</summary>
    public LuaTypeBuilder StaticMethod(string name, delegate* unmanaged<IntPtr, int> entry, int arity, int results)
    {
        mEnv.SetWrapped(TypeTable, name, entry, arity, results);
        return this;
    }

    /// <summary>
    /// An extension method group exported onto this type: <c>obj:Name(...)</c>. The type's own
    /// members (and its bases') win over an extension of the same name.
    /// </summary>
    public LuaTypeBuilder Extension(string name, delegate* unmanaged<IntPtr, int> entry, int arity, int results)
    {
        mEnv.SetWrapped(Extensions, name, entry, arity, results);
        return this;
    }

    /// <summary>An instance property or field: <c>obj.Name</c> reads (getter takes the object) and writes (setter takes the object and the value).</summary>
    public LuaTypeBuilder Property(string name, delegate* unmanaged<IntPtr, int> getter, delegate* unmanaged<IntPtr, int> setter)
    {
        mEnv.SetRaw(Getters, name, getter);
        mEnv.SetRaw(Setters, name, setter);
        return this;
    }

    /// <summary>A static property or field: <c>Type.Name</c> reads (getter takes nothing) and writes (setter takes the value).</summary>
    public LuaTypeBuilder StaticProperty(string name, delegate* unmanaged<IntPtr, int> getter, delegate* unmanaged<IntPtr, int> setter)
    {
        mEnv.SetRaw(StaticGetters, name, getter);
        mEnv.SetRaw(StaticSetters, name, setter);
        return this;
    }

    /// <summary>The constructors: <c>Type(...)</c> makes an instance.</summary>
    public LuaTypeBuilder Constructor(delegate* unmanaged<IntPtr, int> entry)
    {
        mEnv.SetConstructor(this, entry);
        return this;
    }

    /// <summary>A constant on the type's table (an enumeration member).</summary>
    public LuaTypeBuilder Constant(string name, long value)
    {
        mEnv.SetConstant(TypeTable, name, value);
        return this;
    }
}
