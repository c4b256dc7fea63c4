/*
 * Converts values between .NET and Lua and builds the table operations on top of that. PushObject
 * and ToObject are the two directions; the internal methods push a table through its reference,
 * work on the main state's stack and bring it back to its starting height before returning.
 * GetField and SetField run kernel functions in a protected call, so a Lua error surfaces as a
 * LuaException. The raw methods call the Lua API directly and bypass metamethods. PushObject and
 * ToObject do not check the thread or disposal themselves, whereas the table operations start with
 * EnsureUsable.
 */
using KeraLua;
using Zelvo.Engine.Lua.Native;
using Zelvo.Engine.Lua.Objects;

namespace Zelvo.Engine.Lua;

public sealed partial class LuaEnv
{
    /// <summary>Pushes <paramref name="value"/> onto <paramref name="L"/> as the remarks on <see cref="LuaEnv"/> describe.</summary>
    public void PushObject(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(L);
                break;
            case bool b:
                LuaApi.lua_pushboolean(L, b ? 1 : 0);
                break;
            case string s:
                LuaStack.PushString(L, s);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                // Lua integers are signed 64-bit, so the bits are kept and large values wrap:
                // ulong.MaxValue arrives as -1.
                LuaApi.lua_pushinteger(L, unchecked((long)u));
                break;
            case double or float or decimal:
                LuaApi.lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Enum e:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case LuaRef reference:
                // A reference is a slot number in one state's registry; in another state the same
                // number could name an unrelated value.
                if (reference.Env != this)
                {
                    throw new InvalidOperationException("A Lua reference cannot cross to another Lua environment.");
                }

                reference.Push(L);
                break;
            case ILuaReference wrapper:
                // Going through PushObject again applies the environment check to the wrapped
                // reference too.
                PushObject(L, wrapper.Reference);
                break;
            default:
                // Value types get the first chance; only what TryPush declines becomes a handle
                // tied to object identity.
                if (!LuaValueTypes.TryPush(L, value))
                {
                    PushHandle(L, value);
                }

                break;
        }
    }

    /// <summary>The value at <paramref name="idx"/> of <paramref name="L"/> as a native value (see <see cref="LuaEnv"/>).</summary>
    /// <remarks>A handle of a destroyed object that was purged reads as null.</remarks>
    public unsafe object? ToObject(IntPtr L, int idx)
    {
        switch ((LuaType)LuaApi.lua_type(L, idx))
        {
            case LuaType.Boolean:
                return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaType.Number:
                // The cast to object keeps the branches apart. Without it the conditional would
                // have type double and the integer 3 would come back as 3.0 instead of a long.
                return LuaApi.lua_isinteger(L, idx) != 0
                    ? LuaApi.lua_tointegerx(L, idx, null)
                    : (object)LuaApi.lua_tonumberx(L, idx, null);
            case LuaType.String:
                return LuaStack.ToString(L, idx);
            case LuaType.Table:
                // luaL_ref pops what it stores, so a copy is pushed and the slot at idx stays in
                // place. Each read takes a new registry reference, so reading one table twice
                // gives two LuaTable objects.
                LuaApi.lua_pushvalue(L, idx);
                return new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
            case LuaType.Function:
                LuaApi.lua_pushvalue(L, idx);
                return new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
            case LuaType.UserData:
                // A userdata without a live target is tried as a vector, which is not stored as a
                // handle.
                return LuaStack.HandleTarget(L, idx) is { } target and not DestroyedObject ? target : LuaValueTypes.BoxedVector(L, idx);
            default:
                // Nil ends here, and so do kinds without a native form, such as coroutines.
                return null;
        }
    }

    internal object? GetField(LuaTable table, object key) => GetField<object>(table, key);

    /// <summary>
    /// Stack during the call: handler at top + 1, then the get function, table and key. The call
    /// replaces the last three with one result, which is converted to T.
    /// </summary>
    internal T? GetField<T>(LuaTable table, object key)
    {
        EnsureUsable();
        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mGet);
        table.Push(L);
        PushObject(L, key);
        if (LuaApi.lua_pcallk(L, 2, 1, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        bool converted = LuaStack.TryTo(L, -1, out T? value);
        // The type must be read before the stack is reset, as the failed value is gone afterwards.
        // Throwing comes last so that the stack is already restored.
        int type = converted ? 0 : LuaApi.lua_type(L, -1);
        LuaApi.lua_settop(L, top);
        return converted ? value : throw LuaStack.CannotRead<T>(type);
    }

    /// <summary>
    /// Like GetField, but with three arguments and no result, so after success only the handler
    /// remains to be popped.
    /// </summary>
    internal void SetField(LuaTable table, object key, object? value)
    {
        EnsureUsable();
        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mSet);
        table.Push(L);
        PushObject(L, key);
        PushObject(L, value);
        if (LuaApi.lua_pcallk(L, 3, 0, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Reads without __index. The lookup replaces the key with the value, leaving table and value,
    /// and setting the top to -3 pops those two.
    /// </summary>
    internal object? RawGetField(LuaTable table, string key)
    {
        EnsureUsable();
        IntPtr L = mState;
        table.Push(L);
        LuaStack.PushString(L, key);
        LuaApi.lua_rawget(L, -2);
        object? value = ToObject(L, -1);
        LuaApi.lua_settop(L, -3);
        return value;
    }

    /// <summary>
    /// Writes without __newindex; a null value removes the field. lua_rawset pops key and value, so
    /// only the table is left to pop.
    /// </summary>
    internal void RawSetField(LuaTable table, string key, object? value)
    {
        EnsureUsable();
        IntPtr L = mState;
        table.Push(L);
        LuaStack.PushString(L, key);
        PushObject(L, value);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>
    /// The length without __len. For a table with holes, Lua may return any border rather than a
    /// count of entries.
    /// </summary>
    internal long RawLength(LuaTable table)
    {
        EnsureUsable();
        table.Push(mState);
        long length = (long)LuaApi.lua_rawlen(mState, -1);
        LuaApi.lua_settop(mState, -2);
        return length;
    }

    internal void SetMetatable(LuaTable table, LuaTable? metatable)
    {
        EnsureUsable();
        IntPtr L = mState;
        table.Push(L);
        if (metatable is null)
        {
            // Setting nil as the metatable removes the current one.
            LuaApi.lua_pushnil(L);
        }
        else
        {
            metatable.Push(L);
        }

        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>
    /// Copies the entries into a list in Lua's unspecified traversal order, without calling
    /// __pairs. Later changes to the table do not show in the list.
    /// </summary>
    internal IReadOnlyList<KeyValuePair<object, object?>> Pairs(LuaTable table)
    {
        EnsureUsable();
        IntPtr L = mState;
        var entries = new List<KeyValuePair<object, object?>>();
        table.Push(L);
        // A nil key asks lua_next for the first entry.
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, -2) != 0)
        {
            // A key that reads as null (a purged handle) cannot be a dictionary key: skip it.
            if (ToObject(L, -2) is { } key)
            {
                entries.Add(new(key, ToObject(L, -1)));
            }

            // Pops only the value: lua_next needs the current key on top to find the next entry.
            LuaApi.lua_settop(L, -2);
        }

        // At the end lua_next has popped the last key and pushed nothing, so just the table
        // remains.
        LuaApi.lua_settop(L, -2);
        return entries;
    }

    /// <summary>
    /// Compares the referenced Lua values without __eq, so two references to one table are equal
    /// even though their registry slots differ.
    /// </summary>
    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        EnsureUsable();
        a.Push(mState);
        b.Push(mState);
        bool equal = LuaApi.lua_rawequal(mState, -1, -2) != 0;
        LuaApi.lua_settop(mState, -3);
        return equal;
    }

    /// <summary>
    /// The address identifies the object only while it is alive, as the pointer does not keep it
    /// from being collected. Values without an address, such as numbers, give zero.
    /// </summary>
    internal IntPtr PointerOf(LuaRef reference)
    {
        EnsureUsable();
        reference.Push(mState);
        IntPtr pointer = LuaApi.lua_topointer(mState, -1);
        LuaApi.lua_settop(mState, -2);
        return pointer;
    }
}
