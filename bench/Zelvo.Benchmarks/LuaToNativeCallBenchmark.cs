using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Lua.Native;

namespace Zelvo.Benchmarks;

/// <summary>
/// A Lua-to-native static call with two number arguments, from a Lua loop of 1,000 calls:
/// through the generated binding, through a raw C function with no checks (the floor), and
/// through NLua's reflection binding (the peer). Figures are per call.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaToNativeCallBenchmark
{
    private const int Calls = 1000;
    private const string Loop = "local f = {0} return function() local s for i = 1, 1000 do s = f(i, 2) end return s end";

    private LuaEnv mLua = null!;
    private LuaFunction mGenerated = null!;
    private LuaFunction mRaw = null!;
    private NLua.Lua mPeer = null!;
    private NLua.LuaFunction mPeerLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        mLua = new LuaEnv();
        LuaBenchExports.Register(mLua);
        IntPtr L = mLua.State;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.GlobalsSlot);
        LuaStack.PushString(L, "rawAdd");
        LuaApi.lua_pushcclosure(L, &RawAdd, 0);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
        mGenerated = (LuaFunction)mLua.DoString(string.Format(Loop, "Zelvo.Benchmarks.LuaBenchMath.Add"))[0]!;
        mRaw = (LuaFunction)mLua.DoString(string.Format(Loop, "rawAdd"))[0]!;

        mPeer = new NLua.Lua();
        mPeer.RegisterFunction("add", typeof(LuaBenchMath).GetMethod(nameof(LuaBenchMath.Add)));
        mPeerLoop = (NLua.LuaFunction)mPeer.DoString(string.Format(Loop, "add"))[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mLua.Dispose();
        mPeer.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double RawCFunction() => mRaw.InvokeFunc<double>();

    [Benchmark(OperationsPerInvoke = Calls)]
    public double GeneratedBinding() => mGenerated.InvokeFunc<double>();

    [Benchmark(OperationsPerInvoke = Calls)]
    public object NLuaReflection() => mPeerLoop.Call()[0];

    // The floor: reads two numbers and pushes their sum, with no checks and no error path.
    [UnmanagedCallersOnly]
    private static int RawAdd(IntPtr L)
    {
        LuaApi.lua_pushnumber(L, LuaBenchMath.Add(LuaApi.lua_tonumberx(L, 1, null), LuaApi.lua_tonumberx(L, 2, null)));
        return 1;
    }
}
