using Zelvo.Engine.Lua.Native;

namespace Zelvo.Engine.Lua.Tests;

/// <summary>A theory of calls through the native gate, skipped with the reason where the build could not make the gate.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GateTheoryAttribute : TheoryAttribute
{
    public GateTheoryAttribute()
    {
        if (!LuaGate.IsAvailable)
        {
            Skip = "The native Lua gate is not built here (no C compiler when the engine's Lua layer was built): only the Lua wrapper path is tested.";
        }
    }
}
