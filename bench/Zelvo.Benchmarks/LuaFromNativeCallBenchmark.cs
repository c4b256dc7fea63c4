/*
 * Setup defines the same Lua Add function in two separate Lua states, one per library, and parks
 * registry references for the raw path. Each benchmark then calls Add with 1 and 2, so only the
 * calling route differs. Cleanup closes both states.
 */
using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Lua.Native;

namespace Zelvo.Benchmarks;

/// <summary>
/// A native-to-Lua call of a two-argument Lua function returning a number: through the typed
/// callable, through raw P/Invoke (registry reference, arguments, <c>lua_pcallk</c> with the same
/// traceback handler, result, stack reset), and through NLua's function call (the peer).
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaFromNativeCallBenchmark
{
    private LuaEnv mLua = null!;
    private LuaFunction mTyped = null!;
    private int mFunctionRef;
    private int mTracebackRef;
    private NLua.Lua mPeer = null!;
    private NLua.LuaFunction mPeerFunction = null!;

    [GlobalSetup]
    public void Setup()
    {
        mLua = new LuaEnv();
        mLua.DoString("function Add(a, b) return a + b end");
        mTyped = mLua.GetGlobalFunction("Add")!;
        IntPtr L = mLua.State;
        mTyped.Push(L);
        // luaL_ref pops the pushed function and returns its integer registry key, leaving the
        // stack balanced.
        mFunctionRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        using var traceback = (LuaFunction)mLua.DoString("return function(m) return debug.traceback(m, 2) end")[0]!;
        traceback.Push(L);
        // The registry reference keeps the handler alive after its wrapper is disposed when Setup
        // returns.
        mTracebackRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        mPeer = new NLua.Lua();
        mPeer.DoString("function Add(a, b) return a + b end");
        mPeerFunction = mPeer.GetFunction("Add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mLua.Dispose();
        mPeer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double RawPcall()
    {
        IntPtr L = mLua.State;
        int top = LuaApi.lua_gettop(L);
        // The handler goes in first, beneath the function and arguments: with top 0 it sits at
        // index 1, the top + 1 given to lua_pcallk.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mFunctionRef);
        LuaApi.lua_pushnumber(L, 1);
        LuaApi.lua_pushnumber(L, 2);
        LuaApi.lua_pcallk(L, 2, 1, top + 1, 0, 0);
        double result = LuaApi.lua_tonumberx(L, -1, null);
        // Drops both the result and the handler, so repeated calls don't grow the stack.
        LuaApi.lua_settop(L, top);
        return result;
    }

    [Benchmark]
    public double TypedCallable() => mTyped.InvokeFunc<double, double, double>(1, 2);

    /// <summary>
    /// Arguments and result travel as boxed objects in arrays, which the memory figures include.
    /// </summary>
    [Benchmark]
    public object NLuaCall() => mPeerFunction.Call(1.0, 2.0)[0];
}
