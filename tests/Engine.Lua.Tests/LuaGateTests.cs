using Zelvo.Engine.Lua.Native;

namespace Zelvo.Engine.Lua.Tests;

/// <summary>
/// Bound methods called through the native gate, where the build made it, and through the Lua
/// wrapper otherwise: scripts see the same results and the same errors at the same lines.
/// </summary>
public sealed class LuaGateTests
{
    private const string Type = "Zelvo.Engine.Lua.Tests.Fixtures.Matchmaker";

    [Fact]
    public void The_gate_is_in_use_wherever_its_library_ships_next_to_the_binding()
    {
        string library = OperatingSystem.IsMacOS() ? "libzelvo_lua_gate.dylib" : "libzelvo_lua_gate.so";

        Assert.Equal(File.Exists(Path.Combine(AppContext.BaseDirectory, library)), LuaGate.IsAvailable);
    }

    [Theory]
    [InlineData(true, "return m:Describe(3, 'x')", "int 3, string x")]
    [InlineData(false, "return m:Describe(3, 'x')", "int 3, string x")]
    [InlineData(true, "return Matchmaker.Add(1.5, 2)", 3.5)]
    [InlineData(false, "return Matchmaker.Add(1.5, 2)", 3.5)]
    [InlineData(true, "return select('#', m:TryGet('abc'))", 2L)]
    [InlineData(false, "return select('#', m:TryGet('abc'))", 2L)]
    [InlineData(true, "return Matchmaker.Add(1.5, 2, 'extra')", 3.5)]
    [InlineData(false, "return Matchmaker.Add(1.5, 2, 'extra')", 3.5)]
    public void Results_are_the_same_through_either_path(bool gate, string code, object expected)
    {
        using var lua = Create(gate);

        Assert.Equal(expected, lua.DoString("local m = Matchmaker()\n" + code)[0]);
    }

    [Theory]
    [InlineData(true, "m:Describe({})", $"invalid arguments to {Type}.Describe!")]
    [InlineData(false, "m:Describe({})", $"invalid arguments to {Type}.Describe!")]
    [InlineData(true, "Matchmaker.Add(1, '2')", $"invalid arguments to {Type}.Add!")]
    [InlineData(false, "Matchmaker.Add(1, '2')", $"invalid arguments to {Type}.Add!")]
    [InlineData(true, "Matchmaker.Add(1)", $"invalid arguments to {Type}.Add!")]
    [InlineData(false, "Matchmaker.Add(1)", $"invalid arguments to {Type}.Add!")]
    [InlineData(true, "m:Fail('boom')", "native error: System.InvalidOperationException: boom")]
    [InlineData(false, "m:Fail('boom')", "native error: System.InvalidOperationException: boom")]
    public void Errors_name_the_calling_line_and_leave_the_machine_usable_through_either_path(bool gate, string call, string message)
    {
        using var lua = Create(gate);

        string error = LuaTestEnv.ErrorOf(lua, "local m = Matchmaker()\n" + call);
        object?[] caught = lua.DoString($"local m = Matchmaker()\nreturn pcall(function() {call} end)");

        Assert.StartsWith("case:2: " + message, error);
        Assert.Equal(false, caught[0]);
        Assert.Contains(":2: " + message, (string)caught[1]!, StringComparison.Ordinal);
        Assert.Equal(2L, lua.DoString("return 1 + 1")[0]);
    }

    private static LuaEnv Create(bool gate) => LuaTestEnv.Create(useGate: gate);
}
