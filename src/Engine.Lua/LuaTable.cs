namespace Zelvo.Engine.Lua;

/// <summary>A native reference to a Lua table.</summary>
/// <remarks>
/// The indexers honour metamethods (<c>__index</c>, <c>__newindex</c>) and run protected: an
/// error they raise comes back as a <see cref="LuaException"/>. Values cross as <see cref="LuaEnv"/>
/// describes. Main thread only.
/// </remarks>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>The field <paramref name="key"/> (nil reads as null).</summary>
    public object? this[string key]
    {
        get => Env.GetField(this, key);
        set => Env.SetField(this, key, value);
    }

    /// <summary>The element at <paramref name="index"/> (nil reads as null).</summary>
    public object? this[long index]
    {
        get => Env.GetField(this, index);
        set => Env.SetField(this, index, value);
    }

    /// <summary>The border of the array part, without metamethods (Lua's raw length).</summary>
    public long Length => Env.RawLength(this);

    /// <summary>The field <paramref name="key"/> converted to <typeparamref name="T"/>; nil gives the default.</summary>
    public T? Get<T>(string key) => Env.GetField<T>(this, key);

    /// <summary>The field <paramref name="key"/> if it holds a function, else null.</summary>
    public LuaFunction? GetFunction(string key) => this[key] as LuaFunction;

    /// <summary>The field <paramref name="key"/> without metamethods.</summary>
    public object? RawGet(string key) => Env.RawGetField(this, key);

    /// <summary>Sets the field <paramref name="key"/> without metamethods.</summary>
    public void RawSet(string key, object? value) => Env.RawSetField(this, key, value);

    /// <summary>Sets the table's metatable (null removes it).</summary>
    public void SetMetatable(LuaTable? metatable) => Env.SetMetatable(this, metatable);

    /// <summary>A snapshot of the table's entries, without metamethods, in Lua's traversal order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs() => Env.Pairs(this);
}
