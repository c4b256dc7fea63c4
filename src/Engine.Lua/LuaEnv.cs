using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Lua.Native;
using Zelvo.Engine.Lua.Objects;

namespace Zelvo.Engine.Lua;

/// <summary>
/// One Lua 5.4 virtual machine with the standard libraries, strings in UTF-8, modules found by
/// <see cref="ModuleLoader"/>, and native objects crossing as handles.
/// </summary>
/// <remarks>
/// <para>Values crossing to Lua: null as nil; booleans; integers and enumerations as Lua integers;
/// floats as numbers; strings; <see cref="LuaRef"/>s as the value they refer to; 2D and 3D vectors as
/// new userdata of their exported types, and the other engine value types (4D vectors, quaternion,
/// colours, rectangles) as fresh tables of their fields (<see cref="LuaValueTypes"/>);
/// an <see cref="ILuaReference"/> as the value it stands for; any other object as a userdata handle,
/// the same userdata for the same object.</para>
/// <para>Exported types are tables at their full name; <c>typeof(T)</c> gives the <see cref="Type"/>
/// of such a table, for native members that take a type.</para>
/// <para>Values coming back: nil as null; booleans; integers as <see cref="long"/>, other numbers as
/// <see cref="double"/>; strings; tables as <see cref="LuaTable"/>; functions as <see cref="LuaFunction"/>;
/// vectors as boxed vectors; handles as their object.</para>
/// <para>Main thread only: every call into the state checks. Dispose it to close the state: nothing closes it from a finalizer.</para>
/// </remarks>
public sealed partial class LuaEnv : IDisposable
{
    private readonly IntPtr mState;
    private readonly int mCreatorThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<int> mDropped = new();
    private GCHandle mSelf;
    private int mTraceback;
    private int mGet;
    private int mSet;
    private int mLookup;
    private int mWrap;
    private int mInstanceMeta;
    private int mTypeTable;
    private int mUserdataCache;
    private bool mDisposed;

    /// <summary>A new state with the standard libraries open and the engine's types bound.</summary>
    public LuaEnv()
        : this(useGate: true)
    {
    }

    /// <summary>A new state whose bound methods go through the native gate when <paramref name="useGate"/> and it is present, else through Lua wrappers.</summary>
    internal unsafe LuaEnv(bool useGate)
    {
        mUseGate = useGate && LuaGate.IsAvailable;
        mState = LuaApi.luaL_newstate();
        if (mState == IntPtr.Zero)
        {
            throw new OutOfMemoryException("Lua could not create a state.");
        }

        // Callbacks find their environment through the state's extra space, which coroutines copy.
        mSelf = GCHandle.Alloc(this, GCHandleType.Weak);
        *(IntPtr*)(mState - IntPtr.Size) = GCHandle.ToIntPtr(mSelf);

        LuaApi.luaL_openlibs(mState);
        LoadKernel();
        Global = new LuaTable(this, GlobalsRef());
        Exports.EngineLuaExports.Register(this);
        LuaValueTypes.RegisterVectors(this);
    }

    /// <summary>
    /// Finds the source of a module for <c>require(name)</c>, or returns null when there is none
    /// (the <c>require</c> then fails with "module not found"). Called with the name as written in
    /// the script. Modules come from here only: Lua's own file searchers are removed.
    /// </summary>
    public Func<string, LuaChunk?>? ModuleLoader { get; set; }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    /// <summary>The raw state, for bindings.</summary>
    public IntPtr State => mState;

    /// <summary>Number of native objects Lua holds handles of (each bound type's <see cref="Type"/> counts: <c>typeof</c> gives it).</summary>
    public int HandleCount => Handles.Count;

    internal ObjectHandles Handles { get; } = new();

    // The registry references of the vector types' metatables (LuaValueTypes.Vectors.cs).
    internal int Vector2Metatable { get; set; }

    internal int Vector3Metatable { get; set; }

    // A machine outlives hosts (tests make a host per case, on varying threads): the running host's
    // main thread may touch the state; with no host running, the thread that made it.
    private bool OnMainThread => EngineHost.CurrentOrNull is { } host
        ? host.MainThread.IsMainThread
        : Environment.CurrentManagedThreadId == mCreatorThread;

    /// <summary>The environment of a state, for callbacks (coroutine states share their main state's).</summary>
    public static unsafe LuaEnv FromState(IntPtr L) =>
        (LuaEnv)GCHandle.FromIntPtr(*(IntPtr*)(L - IntPtr.Size)).Target!;

    /// <summary>
    /// Runs <paramref name="code"/> as a chunk named <paramref name="chunkName"/>, with
    /// <paramref name="env"/> as its global environment when given, and returns its results.
    /// </summary>
    /// <remarks>
    /// The chunk name shows in messages as "name:line:"; a name already starting with "@" or "="
    /// is used as Lua's own chunk name. Binary chunks are refused.
    /// </remarks>
    /// <exception cref="LuaException">A syntax or run-time error, with Lua's message and traceback.</exception>
    public object?[] DoString(string code, string chunkName = "chunk", LuaTable? env = null) =>
        DoChunk(Encoding.UTF8.GetBytes(code), chunkName, env);

    /// <summary>Runs UTF-8 source <paramref name="source"/>; otherwise as <see cref="DoString"/>.</summary>
    public unsafe object?[] DoChunk(ReadOnlySpan<byte> source, string chunkName, LuaTable? env = null)
    {
        EnsureUsable();
        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        int status = Load(L, source, chunkName);
        if (status != 0)
        {
            throw Failure(L, top);
        }

        if (env is not null)
        {
            env.Push(L);
            if (LuaApi.lua_setupvalue(L, -2, 1) == null)
            {
                LuaApi.lua_settop(L, -2);
            }
        }

        if (LuaApi.lua_pcallk(L, 0, LuaApi.MultipleResults, top + 1, 0, 0) != 0)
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

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        EnsureUsable();
        LuaApi.lua_createtable(mState, 0, 0);
        return new LuaTable(this, LuaApi.luaL_ref(mState, LuaApi.RegistryIndex));
    }

    /// <summary>
    /// The value at the dot-separated <paramref name="path"/> from the global table
    /// ("XCore.XDebug.StartLuaIDE"), or null when a step of the path is nil or not indexable.
    /// </summary>
    public object? GetGlobal(string path)
    {
        EnsureUsable();
        IntPtr L = mState;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mTraceback);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mLookup);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.GlobalsSlot);
        LuaStack.PushString(L, path);
        if (LuaApi.lua_pcallk(L, 2, 1, top + 1, 0, 0) != 0)
        {
            throw Failure(L, top);
        }

        object? value = ToObject(L, -1);
        LuaApi.lua_settop(L, top);
        return value;
    }

    /// <summary>The function at the dot-separated <paramref name="path"/> from the global table, or null.</summary>
    public LuaFunction? GetGlobalFunction(string path) => GetGlobal(path) as LuaFunction;

    /// <summary>
    /// The function at <paramref name="path"/> as a <typeparamref name="TDelegate"/> of one of the
    /// shapes <see cref="LuaCallbacks"/> can wrap, or null when the path names no function.
    /// </summary>
    /// <exception cref="LuaException">The delegate type is not a shape the binding can wrap.</exception>
    public TDelegate? GetGlobalFunction<TDelegate>(string path)
        where TDelegate : Delegate =>
        GetGlobalFunction(path) is { } function ? LuaCallbacks.Wrap<TDelegate>(function) : null;

    /// <summary>
    /// The maintenance step: releases the references that native code dropped without disposing
    /// them, and purges the handles of destroyed engine objects, so that Lua no longer keeps them
    /// alive (a script that uses one afterwards gets "the object has been destroyed").
    /// </summary>
    public void Tick()
    {
        EnsureUsable();
        while (mDropped.TryDequeue(out int reference))
        {
            LuaApi.luaL_unref(mState, LuaApi.RegistryIndex, reference);
        }

        Handles.PurgeDestroyed();
    }

    /// <summary>Runs a full Lua garbage collection (userdata finalizers included).</summary>
    public void CollectGarbage()
    {
        EnsureUsable();
        LuaApi.lua_gc(mState, 2);
    }

    /// <summary>Closes the state; every reference made from it becomes unusable.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        LuaApi.lua_close(mState);
        mSelf.Free();
    }

    internal void QueueRelease(int reference)
    {
        if (reference != 0 && !mDisposed)
        {
            mDropped.Enqueue(reference);
        }
    }

    internal void Release(int reference)
    {
        if (mDisposed)
        {
            return;
        }

        if (OnMainThread)
        {
            LuaApi.luaL_unref(mState, LuaApi.RegistryIndex, reference);
        }
        else
        {
            mDropped.Enqueue(reference);
        }
    }

    private static unsafe int Load(IntPtr L, ReadOnlySpan<byte> source, string chunkName)
    {
        string name = chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName;
        byte[] nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* code = source)
        fixed (byte* namePtr = nameBytes)
        fixed (byte* mode = "t"u8)
        {
            return LuaApi.luaL_loadbufferx(L, code, (nuint)source.Length, namePtr, mode);
        }
    }

    // Reads the error on top, restores the stack to top and makes the exception.
    private LuaException Failure(IntPtr L, int top)
    {
        string message = LuaStack.ToString(L, -1)
            ?? $"(error object is a {LuaStack.TypeName(LuaApi.lua_type(L, -1))} value)";
        LuaApi.lua_settop(L, top);
        return new LuaException(message);
    }

    // Every entry into the state starts here: Lua states are not thread-safe.
    internal void EnsureUsable()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        EngineHost.EnsureMainThread("The Lua machine");
    }

    private int GlobalsRef()
    {
        LuaApi.lua_rawgeti(mState, LuaApi.RegistryIndex, LuaApi.GlobalsSlot);
        return LuaApi.luaL_ref(mState, LuaApi.RegistryIndex);
    }
}
