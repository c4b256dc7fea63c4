/*
 * Boots the Lua side of an environment: it compiles and runs the kernel chunk, then keeps registry
 * references to entries of the table that chunk returns. The rest of the class fetches those
 * entries by reference, so loading must come before any protected call that uses mTraceback as its
 * handler. Searcher runs in the other direction: Lua calls it during a require, and it answers
 * from ModuleLoader.
 */
using System.Runtime.InteropServices;
using System.Text;
using Zelvo.Engine.Lua.Native;

namespace Zelvo.Engine.Lua;

public sealed partial class LuaEnv
{
    private unsafe void LoadKernel()
    {
        IntPtr L = mState;
        if (Load(L, Encoding.UTF8.GetBytes(LuaKernel.Source), LuaKernel.ChunkName) != 0)
        {
            throw Failure(L, 0);
        }

        LuaApi.lua_pushlightuserdata(L, LuaStack.ErrorMarker);
        LuaApi.lua_pushcclosure(L, &Searcher, 0);
        LuaApi.lua_pushcclosure(L, &CollectUserdata, 0);
        LuaApi.lua_pushcclosure(L, &DescribeUserdata, 0);
        // The handler index is 0 because the traceback function is only known once this call has
        // returned the kernel table.
        if (LuaApi.lua_pcallk(L, 4, 1, 0, 0, 0) != 0)
        {
            throw Failure(L, 0);
        }

        mTraceback = KernelRef(L, "traceback");
        mGet = KernelRef(L, "get");
        mSet = KernelRef(L, "set");
        mLookup = KernelRef(L, "lookup");
        mWrap = KernelRef(L, "wrap");
        mInstanceMeta = KernelRef(L, "instance_meta");
        mTypeTable = KernelRef(L, "type_table");
        mConstructor = KernelRef(L, "constructor");
        mFixed = KernelRef(L, "fixed");
        LuaApi.lua_settop(L, 0);

        // id -> userdata, weak values: pushing a live object again gives the same userdata.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__mode"u8);
        LuaStack.PushString(L, "v"u8);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        mUserdataCache = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        // Calls through mInstanceMeta, so it must follow the KernelRef calls.
        CreateObjectMetatable();
    }

    /// <summary>
    /// Expects the kernel table on top. The name is replaced by its value and luaL_ref pops that,
    /// leaving the table on top for the next call.
    /// </summary>
    private static int KernelRef(IntPtr L, string name)
    {
        LuaStack.PushString(L, name);
        LuaApi.lua_rawget(L, -2);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    // package.searchers entry: (name) -> loader, chunk name | message.
    [UnmanagedCallersOnly]
    private static int Searcher(IntPtr L)
    {
        try
        {
            string name = LuaStack.ToString(L, 1) ?? "";
            LuaEnv env = FromState(L);
            if (env.ModuleLoader?.Invoke(name) is not { } chunk)
            {
                LuaStack.PushString(L, $"no module '{name}' from the module loader");
                return 1;
            }

            if (Load(L, chunk.Source, chunk.ChunkName) != 0)
            {
                return LuaStack.Fail(L, $"error loading module '{name}' from '{chunk.ChunkName}':\n\t{LuaStack.ToString(L, -1)}");
            }

            // Load left the compiled function on the stack, so this name completes the pair of
            // results.
            LuaStack.PushString(L, chunk.ChunkName);
            return 2;
        }
        catch (Exception e)
        {
            // A managed exception must not escape an UnmanagedCallersOnly method.
            return LuaStack.Fail(L, e);
        }
    }
}
