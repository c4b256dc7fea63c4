using System.Runtime.InteropServices;

namespace Zelvo.Engine.Lua.Native;

/// <summary>
/// The native gate bound methods are called through when its library ships next to the app (the
/// build compiles <c>Native/c/zelvo_lua_gate.c</c> where a C compiler is present): it raises a
/// failing entry point's error from C after the entry point has returned, so a call needs no Lua
/// wrapper. Without the library, methods are wrapped in Lua as before.
/// </summary>
internal static unsafe class LuaGate
{
    private const string Library = "zelvo_lua_gate";

    private static readonly delegate* unmanaged<IntPtr, int> sGate = Load();

    /// <summary>Whether the gate is loaded; new environments use it unless made without.</summary>
    public static bool IsAvailable => sGate != null;

    /// <summary>The gate, as a C function taking its entry point from its first upvalue and its fixed argument count (or -1) from its second.</summary>
    public static delegate* unmanaged<IntPtr, int> Gate => sGate;

    private static delegate* unmanaged<IntPtr, int> Load()
    {
        var assembly = typeof(LuaGate).Assembly;
        if (!NativeLibrary.TryLoad(Library, assembly, DllImportSearchPath.AssemblyDirectory, out var gate)
            || !NativeLibrary.TryLoad("lua54", assembly, null, out var lua))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(gate, "zelvo_lua_gate", out var entry)
            || !NativeLibrary.TryGetExport(gate, "zelvo_lua_gate_init", out var init)
            || !NativeLibrary.TryGetExport(lua, "lua_error", out var error)
            || !NativeLibrary.TryGetExport(lua, "lua_touserdata", out var touserdata)
            || !NativeLibrary.TryGetExport(lua, "luaL_where", out var where)
            || !NativeLibrary.TryGetExport(lua, "lua_rotate", out var rotate)
            || !NativeLibrary.TryGetExport(lua, "lua_concat", out var concat)
            || !NativeLibrary.TryGetExport(lua, "lua_settop", out var settop)
            || !NativeLibrary.TryGetExport(lua, "lua_tointegerx", out var tointegerx))
        {
            return null;
        }

        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)init)(error, touserdata, where, rotate, concat, settop, tointegerx, LuaStack.ErrorMarker);
        return (delegate* unmanaged<IntPtr, int>)entry;
    }
}
