using System.Runtime.InteropServices;
using KeraLua;
using Zelvo.Engine.Lua.Native;
using Zelvo.Engine.Lua.Objects;

namespace Zelvo.Engine.Lua;

public sealed partial class LuaEnv
{
    private readonly Dictionary<Type, int> mMetatables = [];
    private readonly Dictionary<Type, int> mResolvedMetatables = [];
    private int mObjectMetatable;

    // The metatable of objects of a type no binding exports: a handle without members.
    private void CreateObjectMetatable()
    {
        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mInstanceMeta);
        LuaStack.PushString(L, "object"u8);
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 0);
        if (LuaApi.lua_pcallk(L, 5, 1, 0, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        mObjectMetatable = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>
    /// The metatable for objects of <paramref name="type"/>: its own binding's, else that of its
    /// nearest exported base class, else of an exported interface it implements, else the
    /// language's object base's when that is exported.
    /// </summary>
    private int MetatableOf(Type type)
    {
        if (mResolvedMetatables.TryGetValue(type, out int metatable))
        {
            return metatable;
        }

        metatable = mMetatables.GetValueOrDefault(typeof(object), mObjectMetatable);
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (mMetatables.TryGetValue(t, out int found))
            {
                metatable = found;
                goto Resolved;
            }
        }

        foreach (Type contract in type.GetInterfaces())
        {
            if (mMetatables.TryGetValue(contract, out int found))
            {
                metatable = found;
                break;
            }
        }

    Resolved:
        mResolvedMetatables[type] = metatable;
        return metatable;
    }

    private unsafe void PushHandle(IntPtr L, object value)
    {
        int id = Handles.IdOf(value);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mUserdataCache);
        if (LuaApi.lua_rawgeti(L, -1, id) == (int)LuaType.UserData)
        {
            LuaApi.lua_copy(L, -1, -2);
            LuaApi.lua_settop(L, -2);
            return;
        }

        LuaApi.lua_settop(L, -2);

        // Counted before the allocation: a collection it runs may finalize an older userdata of this id.
        Handles.AddUserdata(id);
        var block = (int*)LuaApi.lua_newuserdatauv(L, LuaStack.HandleSize, 0);
        block[0] = LuaStack.HandleMagic;
        block[1] = id;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, MetatableOf(value.GetType()));
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, id);
        LuaApi.lua_copy(L, -1, -2);
        LuaApi.lua_settop(L, -2);
    }

    // __gc of handles.
    [UnmanagedCallersOnly]
    private static unsafe int CollectUserdata(IntPtr L)
    {
        try
        {
            if (LuaStack.HandleId(L, 1) is int id and > 0)
            {
                FromState(L).Handles.RemoveUserdata(id);
            }
        }
        catch (Exception e)
        {
            // A finalizer has no caller to report to.
            Logging.Log.Exception(e);
        }

        return 0;
    }

    // __tostring of handles.
    [UnmanagedCallersOnly]
    private static int DescribeUserdata(IntPtr L)
    {
        string text;
        try
        {
            text = LuaStack.HandleTarget(L, 1) switch
            {
                DestroyedObject destroyed => destroyed.Message,
                { } target => target.ToString() ?? target.GetType().FullName ?? "object",
                null => "userdata",
            };
        }
        catch (Exception e)
        {
            text = LuaStack.NativeErrorPrefix + e;
        }

        try
        {
            LuaStack.PushString(L, text);
        }
        catch (Exception)
        {
            LuaApi.lua_pushnil(L);
        }

        return 1;
    }
}
