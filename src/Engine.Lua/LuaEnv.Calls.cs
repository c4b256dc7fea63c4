using Zelvo.Engine.Lua.Native;

namespace Zelvo.Engine.Lua;

public sealed partial class LuaEnv
{
    // The state is used from native code only on the main thread, also when a callback runs
    // inside a coroutine: the main state is suspended there, and pushing above its top is safe.
    internal object?[] CallAll(LuaFunction function, object?[] args)
    {
        EnsureUsable();
        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        if (LuaApi.lua_checkstack(L, args.Length + 2) == 0)
        {
            throw new LuaException("too many arguments for a Lua call");
        }

        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        function.Push(L);
        foreach (object? arg in args)
        {
            PushObject(L, arg);
        }

        if (LuaApi.lua_pcallk(L, args.Length, LuaApi.MultipleResults, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        var results = new object?[LuaApi.lua_gettop(L) - top - 1];
        for (int i = 0; i < results.Length; i++)
        {
            results[i] = ToObject(L, top + 2 + i);
        }

        LuaApi.lua_settop(L, top);
        return results;
    }

    internal TResult? Call<T1, T2, TResult>(LuaFunction function, int count, T1? arg1, T2? arg2, bool wantResult)
    {
        EnsureUsable();
        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        function.Push(L);
        if (count > 0)
        {
            LuaStack.Push(L, arg1);
        }

        if (count > 1)
        {
            LuaStack.Push(L, arg2);
        }

        if (LuaApi.lua_pcallk(L, count, wantResult ? 1 : 0, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        // No try region here: the JIT would not inline the P/Invokes inside one.
        TResult? result = default;
        bool converted = !wantResult || LuaStack.TryTo(L, -1, out result);
        int type = converted ? 0 : LuaApi.lua_type(L, -1);
        LuaApi.lua_settop(L, top);
        return converted ? result : throw LuaStack.CannotRead<TResult>(type);
    }
}
