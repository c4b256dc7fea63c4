/*
 * Builds the Lua tables behind a bound native type and stores entry points in them. BindType makes
 * the member tables, has Lua functions held in the registry turn them into a type table and an
 * object metatable, then LinkBases relinks the bases of the bindings. The returned LuaTypeBuilder
 * calls back into the Set methods with the registry references it was given, so BindType has to
 * come first. All of it works on the one stack of mState, and on success each method except
 * PushPath, which leaves one table, restores the height it found.
 */
using System.Text;
using KeraLua;
using Zelvo.Engine.Lua.Binding;
using Zelvo.Engine.Lua.Native;

namespace Zelvo.Engine.Lua;

public sealed partial class LuaEnv
{
    private readonly Dictionary<Type, LuaTypeBuilder> mBindings = [];
    private readonly bool mUseGate;
    /// <summary>
    /// Registry references of compiled wrapper factories, so two methods with the same arity and
    /// result count share one compiled chunk.
    /// </summary>
    private readonly Dictionary<(int Arity, int Results), int> mFixedWrappers = [];
    /// <summary>
    /// Registry reference of the Lua function that turns a raw constructor entry into the value
    /// stored as __call.
    /// </summary>
    private int mConstructor;
    /// <summary>
    /// Registry reference of the Lua function that takes a wrapper's source text and gives back its
    /// factory.
    /// </summary>
    private int mFixed;

    /// <summary>The full names of the types bound so far, for diagnostics.</summary>
    public IEnumerable<string> BoundTypeNames => mBindings.Values.Select(static b => b.Name);

    /// <summary>The last "invalid arguments to ..." error raised by a binding of this environment, or null.</summary>
    public LuaArgumentMismatch? LastArgumentMismatch { get; set; }

    /// <summary>Whether bound methods are called through the native gate (else through Lua wrappers), decided when the environment is made.</summary>
    public bool UsesNativeGate => mUseGate;

    /// <summary>
    /// The binding of <paramref name="type"/>, reached from Lua as <paramref name="fullName"/>
    /// (a dot path of nested tables from the global table), made on first use. Generated
    /// registration code calls it; extension methods of another assembly add to the same binding.
    /// </summary>
    /// <remarks>Objects of a bound type inherit the members of the nearest bound base class, whichever is bound first.</remarks>
    public LuaTypeBuilder BindType(Type type, string fullName)
    {
        EnsureUsable();
        // A type keeps the name it was first bound under: on a later call fullName is ignored.
        if (mBindings.TryGetValue(type, out var existing))
        {
            return existing;
        }

        IntPtr L = mState;
        var binding = new LuaTypeBuilder(this, type, fullName)
        {
            Methods = NewTableRef(),
            Extensions = NewTableRef(),
            Getters = NewTableRef(),
            Setters = NewTableRef(),
            StaticGetters = NewTableRef(),
            StaticSetters = NewTableRef(),
        };

        int top = LuaApi.lua_gettop(L);
        // The traceback function sits at top + 1 as message handler for both protected calls
        // below; each call removes only its function and five arguments and leaves its result at
        // top + 2.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTypeTable);
        PushPath(L, fullName);
        LuaStack.PushString(L, fullName);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binding.StaticGetters);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binding.StaticSetters);
        PushObject(L, type);
        if (LuaApi.lua_pcallk(L, 5, 1, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        // luaL_ref pops the type table, which puts the traceback back on top for the second call.
        binding.TypeTable = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mInstanceMeta);
        LuaStack.PushString(L, fullName);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binding.Methods);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binding.Extensions);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binding.Getters);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binding.Setters);
        if (LuaApi.lua_pcallk(L, 5, 1, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        binding.Metatable = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_settop(L, top);

        // Recorded only after both calls succeeded, so a failed bind does not leave a half-made
        // binding to be found by the next call.
        mBindings.Add(type, binding);
        mMetatables[type] = binding.Metatable;
        // The new type may now be the nearest bound base of a type resolved earlier, so cached
        // answers are dropped.
        mResolvedMetatables.Clear();
        LinkBases();
        return binding;
    }

    internal unsafe void SetWrapped(int table, string name, delegate* unmanaged<IntPtr, int> entry, int arity, int results)
    {
        IntPtr L = mState;
        if (mUseGate)
        {
            // The native gate raises a failure itself: the entry point is called with no Lua in between.
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
            LuaStack.PushString(L, name);
            LuaApi.lua_pushlightuserdata(L, (IntPtr)entry);
            // The gate gets the real arity only when both counts are fixed: arity 2 with results
            // -1 is passed as -1. The closure takes the entry and this number as upvalues, leaving
            // table, name and closure for the rawset.
            LuaApi.lua_pushinteger(L, arity >= 0 && results >= 0 ? arity : -1);
            LuaApi.lua_pushcclosure(L, LuaGate.Gate, 2);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_settop(L, -2);
            return;
        }

        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        // FixedWrapper may run a protected call of its own here, but it restores the stack, so the
        // factory still lands just above the traceback.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, arity >= 0 && results >= 0 ? FixedWrapper(arity, results) : mWrap);
        LuaApi.lua_pushcclosure(L, entry, 0);
        if (LuaApi.lua_pcallk(L, 1, 1, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        LuaStack.PushString(L, name);
        LuaApi.lua_pushvalue(L, -3);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
    }

    internal unsafe void SetRaw(int table, string name, delegate* unmanaged<IntPtr, int> entry)
    {
        // A null entry leaves the name absent from this table, so an __index lookup can still
        // reach a base type's accessor.
        if (entry == null)
        {
            return;
        }

        IntPtr L = mState;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        LuaStack.PushString(L, name);
        LuaApi.lua_pushcclosure(L, entry, 0);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
    }

    internal unsafe void SetConstructor(LuaTypeBuilder binding, delegate* unmanaged<IntPtr, int> entry)
    {
        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mConstructor);
        LuaApi.lua_pushcclosure(L, entry, 0);
        if (LuaApi.lua_pcallk(L, 1, 1, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binding.TypeTable);
        // Lua looks up __call in the metatable, not in the table being called, so the type table
        // must already have one. After the name is pushed, the wrapped constructor is at -4.
        LuaApi.lua_getmetatable(L, -1);
        LuaStack.PushString(L, "__call"u8);
        LuaApi.lua_pushvalue(L, -4);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
    }

    internal void SetConstant(int table, string name, long value)
    {
        IntPtr L = mState;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        LuaStack.PushString(L, name);
        LuaApi.lua_pushinteger(L, value);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
    }

    private int NewTableRef()
    {
        LuaApi.lua_createtable(mState, 0, 0);
        return LuaApi.luaL_ref(mState, LuaApi.RegistryIndex);
    }

    // Pushes the table at a dot path from the global table, making plain tables where missing.
    private static void PushPath(IntPtr L, string path)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.GlobalsSlot);
        foreach (string part in path.Split('.'))
        {
            LuaStack.PushString(L, part);
            // Any value that is not a table, nil or otherwise, is replaced by a new table under
            // that name.
            if (LuaApi.lua_rawget(L, -2) != (int)LuaType.Table)
            {
                LuaApi.lua_settop(L, -2);
                LuaApi.lua_createtable(L, 0, 0);
                LuaStack.PushString(L, part);
                LuaApi.lua_pushvalue(L, -2);
                LuaApi.lua_rawset(L, -4);
            }

            // Copies the child over its parent and pops the spare, so one table stays on the stack
            // however long the path is.
            LuaApi.lua_copy(L, -1, -2);
            LuaApi.lua_settop(L, -2);
        }
    }

    // Each binding's member tables fall back to those of its nearest bound base class.
    private void LinkBases()
    {
        IntPtr L = mState;
        // All bindings are relinked because a new type can fall between two bound ones: with C : B
        // : A and only A and C bound, C falls back to A until B is bound.
        foreach (var binding in mBindings.Values)
        {
            LuaTypeBuilder? parent = null;
            for (Type? t = binding.Type.BaseType; t is not null && parent is null; t = t.BaseType)
            {
                mBindings.TryGetValue(t, out parent);
            }

            Link(L, binding.Methods, parent?.Methods);
            Link(L, binding.Extensions, parent?.Extensions);
            Link(L, binding.Getters, parent?.Getters);
            Link(L, binding.Setters, parent?.Setters);
        }
    }

    private static void Link(IntPtr L, int table, int? parent)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        if (parent is int parentTable)
        {
            LuaApi.lua_createtable(L, 0, 1);
            LuaStack.PushString(L, "__index"u8);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, parentTable);
            LuaApi.lua_rawset(L, -3);
        }
        else
        {
            // Setting nil as metatable clears the link when no base is bound.
            LuaApi.lua_pushnil(L);
        }

        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_settop(L, -2);
    }

    private int FixedWrapper(int arity, int results)
    {
        if (mFixedWrappers.TryGetValue((arity, results), out int factory))
        {
            return factory;
        }

        string args = string.Join(", ", Enumerable.Range(1, arity).Select(i => "a" + i));
        // At least two locals, since a failing entry returns ERR and a message even when the
        // method has no results.
        string locals = string.Join(", ", Enumerable.Range(1, Math.Max(2, results)).Select(i => "r" + i));
        string returns = results == 0 ? "" : " return " + string.Join(", ", Enumerable.Range(1, results).Select(i => "r" + i));
        // For arity 2 and results 1 the inner function reads: function(a1, a2) local r1, r2 =
        // raw(a1, a2) if r1 == ERR then error(r2, 2) end return r1 end. Level 2 places the error
        // at the wrapper's caller.
        var source = new StringBuilder()
            .Append("local ERR, error = ... return function(raw) return function(").Append(args).Append(") local ")
            .Append(locals).Append(" = raw(").Append(args).Append(") if r1 == ERR then error(r2, 2) end")
            .Append(returns).Append(" end end")
            .ToString();

        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mFixed);
        LuaStack.PushString(L, source);
        if (LuaApi.lua_pcallk(L, 1, 1, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        factory = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_settop(L, top);
        mFixedWrappers.Add((arity, results), factory);
        return factory;
    }
}
