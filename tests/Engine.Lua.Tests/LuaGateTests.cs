/*
 * Feeds two tables of Lua snippets, one of results and one of failures, to paired theories that
 * differ only in the flag passed to the environment. AssertResult and AssertError do the work for
 * both sides, and each creates and disposes its own environment, so no case sees the state of
 * another. A new row in either table is therefore tried on both call paths.
 */
using Zelvo.Engine.Lua.Native;

namespace Zelvo.Engine.Lua.Tests;

/// <summary>
/// Bound methods called through the native gate and through the Lua wrapper: scripts see the same
/// results and the same errors at the same lines. Where the build made no gate, its cases are skipped
/// with the reason.
/// </summary>
public sealed class LuaGateTests
{
    private const string Type = "Zelvo.Engine.Lua.Tests.Fixtures.Matchmaker";

    [Fact]
    public void The_gate_is_in_use_wherever_its_library_ships_next_to_the_binding()
    {
        string library = OperatingSystem.IsMacOS() ? "libzelvo_lua_gate.dylib" : "libzelvo_lua_gate.so";

        // Comparing the two booleans catches both mismatches: a library that is present but not in
        // use, and a gate reported as available without its file.
        Assert.Equal(File.Exists(Path.Combine(AppContext.BaseDirectory, library)), LuaGate.IsAvailable);
    }

    /// <summary>
    /// Lua integers arrive as long and floats as double, so the expected values are written in
    /// those types. The select('#', ...) row counts results: TryGet must hand two values to Lua. In
    /// the last row the surplus argument is ignored, and 1.5 + 2 still gives 3.5.
    /// </summary>
    public static TheoryData<string, object> Calls => new()
    {
        { "return m:Describe(3, 'x')", "int 3, string x" },
        { "return Matchmaker.Add(1.5, 2)", 3.5 },
        { "return select('#', m:TryGet('abc'))", 2L },
        { "return Matchmaker.Add(1.5, 2, 'extra')", 3.5 },
    };

    /// <summary>
    /// The string '2' is refused although Lua arithmetic would convert it, and a missing argument
    /// is refused rather than filled with a default.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "m:Describe({})", $"invalid arguments to {Type}.Describe!" },
        { "Matchmaker.Add(1, '2')", $"invalid arguments to {Type}.Add!" },
        { "Matchmaker.Add(1)", $"invalid arguments to {Type}.Add!" },
        { "m:Fail('boom')", "native error: System.InvalidOperationException: boom" },
    };

    [GateTheory]
    [MemberData(nameof(Calls))]
    public void Results_through_the_gate(string code, object expected) => AssertResult(gate: true, code, expected);

    [Theory]
    [MemberData(nameof(Calls))]
    public void Results_through_the_Lua_wrapper(string code, object expected) => AssertResult(gate: false, code, expected);

    [GateTheory]
    [MemberData(nameof(Failures))]
    public void Errors_through_the_gate_name_the_calling_line_and_leave_the_machine_usable(string call, string message) =>
        AssertError(gate: true, call, message);

    [Theory]
    [MemberData(nameof(Failures))]
    public void Errors_through_the_Lua_wrapper_name_the_calling_line_and_leave_the_machine_usable(string call, string message) =>
        AssertError(gate: false, call, message);

    private static void AssertResult(bool gate, string code, object expected)
    {
        using var lua = Create(gate);

        Assert.Equal(expected, lua.DoString("local m = Matchmaker()\n" + code)[0]);
    }

    private static void AssertError(bool gate, string call, string message)
    {
        using var lua = Create(gate);

        string error = LuaTestEnv.ErrorOf(lua, "local m = Matchmaker()\n" + call);
        object?[] caught = lua.DoString($"local m = Matchmaker()\nreturn pcall(function() {call} end)");

        Assert.StartsWith("case:2: " + message, error);
        Assert.Equal(false, caught[0]);
        // This chunk runs without the name "case", so only the line number and message are
        // compared, not the prefix.
        Assert.Contains(":2: " + message, (string)caught[1]!, StringComparison.Ordinal);
        Assert.Equal(2L, lua.DoString("return 1 + 1")[0]);
    }

    private static LuaEnv Create(bool gate) => LuaTestEnv.Create(useGate: gate);
}
