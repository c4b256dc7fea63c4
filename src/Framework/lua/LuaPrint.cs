using System.Runtime.InteropServices;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Lua.Native;

namespace Zelvo.Lua;

/// <summary>Lua's <c>print</c> writing to the engine's log instead of the process's standard output, which a player never sees.</summary>
internal static unsafe class LuaPrint
{
    // Lua turns the arguments into text (tostring may run metamethods, which may raise: only Lua may do that).
    private const string Factory =
        """
        return function(write)
          local select, tostring, concat = select, tostring, table.concat
          return function(...)
            local parts = {}
            for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
            write(concat(parts, "\t"))
          end
        end
        """;

    /// <summary>Replaces the global <c>print</c> of <paramref name="env"/>: one information line, the arguments joined by tabs.</summary>
    public static void Install(LuaEnv env)
    {
        IntPtr L = env.State;
        LuaApi.lua_pushcclosure(L, &Write, 0);
        using var write = (LuaFunction)env.ToObject(L, -1)!;
        LuaApi.lua_settop(L, -2);
        using var factory = (LuaFunction)env.DoString(Factory, "=[print]")[0]!;
        using var print = (LuaFunction)factory.Call(write)[0]!;
        env.Global["print"] = print;
    }

    [UnmanagedCallersOnly]
    private static int Write(IntPtr L)
    {
        // Nothing may escape to Lua: a failed log write has nowhere else to go.
        try
        {
            Log.Info(LuaStack.ToString(L, 1) ?? "");
        }
        catch (Exception)
        {
        }

        return 0;
    }
}
