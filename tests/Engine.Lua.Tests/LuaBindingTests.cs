/*
 * Runs short scripts against Matchmaker and some platform types to pin down how calls choose an
 * overload, how values convert and what errors say. Each test makes its own environment, then
 * checks either the script's results or a native object it placed in the Lua globals. Error texts
 * are compared in detail, so a change of wording breaks these tests. Several tests run one more
 * chunk after a failure to show that the environment still works.
 */
using System.Numerics;
using Zelvo.Engine.Lua.Tests.Fixtures;

namespace Zelvo.Engine.Lua.Tests;

public sealed class LuaBindingTests
{
    /// <summary>
    /// The full name as error texts spell it. The nested enumeration follows after a dot, not after
    /// the plus sign that reflection uses.
    /// </summary>
    private const string Type = "Zelvo.Engine.Lua.Tests.Fixtures.Matchmaker";

    /// <summary>
    /// A number with a fraction still fits an int parameter and loses the fraction, so 2.9 gives
    /// "int 2". A lone true fits neither the int nor the string overload, so it reaches the bool
    /// one, where the defaults "dflt" and 7 are filled in.
    /// </summary>
    [Theory]
    [InlineData("m:Describe(3)", "int 3")]
    [InlineData("m:Describe(2.9)", "int 2")]
    [InlineData("m:Describe('x')", "string x")]
    [InlineData("m:Describe(3, 'x')", "int 3, string x")]
    [InlineData("m:Describe(true)", "bool True, dflt, 7")]
    [InlineData("m:Describe(false, 'a')", "bool False, a, 7")]
    [InlineData("m:Describe(true, 'a', 9)", "bool True, a, 9")]
    [InlineData("Matchmaker.Describe(m, 4)", "int 4")]
    [InlineData("Matchmaker.Add(1.5, 2)", "3.5")]
    [InlineData("Matchmaker('named').Name", "named")]
    [InlineData("Matchmaker('sized', 4).Size", "4")]
    [InlineData("Matchmaker().Name", "")]
    [InlineData("Matchmaker.Shared.Name", "shared")]
    public void Calls_pick_the_first_overload_whose_count_and_kinds_fit(string call, string expected)
    {
        using var lua = LuaTestEnv.Create();

        // Wrapping the call in tostring lets one string column hold the expected value whatever
        // the call returns, such as 3.5 from Add or 4 from Size.
        object? result = lua.DoString($"local m = Matchmaker()\nreturn tostring({call})", "case")[0];

        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Kinds are matched strictly: 1 does not pass for a bool, and '2' is not turned into a number
    /// as Lua's own arithmetic would do. Too many arguments fail just as too few do.
    /// </summary>
    [Theory]
    [InlineData("m:OnMatchingEatched(function() end, 1)", $"invalid arguments to {Type}.OnMatchingEatched!")]
    [InlineData("m:OnMatchingEatched()", $"invalid arguments to {Type}.OnMatchingEatched!")]
    [InlineData("m:Describe({})", $"invalid arguments to {Type}.Describe!")]
    [InlineData("m:Describe(1, 2)", $"invalid arguments to {Type}.Describe!")]
    [InlineData("m:Describe(true, 'a', 9, 10)", $"invalid arguments to {Type}.Describe!")]
    [InlineData("m.Describe({}, 1)", $"invalid arguments to {Type}.Describe!")]
    [InlineData("Matchmaker(1)", $"invalid arguments to {Type} constructor!")]
    [InlineData("Matchmaker.Add(1, '2')", $"invalid arguments to {Type}.Add!")]
    [InlineData("m.Size = 'big'", $"invalid arguments to {Type}.Size!")]
    [InlineData("m.Mode = {}", $"invalid userdata for {Type}.E_PlayMode")]
    [InlineData("m.Position = 5", "invalid userdata for System.Numerics.Vector3")]
    [InlineData("m.Position = { X = 1, Y = 2, Z = 3 }", "invalid userdata for System.Numerics.Vector3")]
    [InlineData("m.Position = System.Numerics.Vector2(1, 2)", "invalid userdata for System.Numerics.Vector3")]
    [InlineData("m.Position = System.Numerics.Vector3(1, 2)", "invalid arguments to System.Numerics.Vector3 constructor!")]
    [InlineData("m.Position = System.Numerics.Vector3('1', 2, 3)", "invalid arguments to System.Numerics.Vector3 constructor!")]
    [InlineData("local v = System.Numerics.Vector2(1, 2) v.X = 'x'", "invalid arguments to System.Numerics.Vector2.X!")]
    [InlineData("local v = System.Numerics.Vector2(1, 2) v.Z = 3", "cannot set System.Numerics.Vector2.Z")]
    [InlineData("m.MatchedCount = 1", $"cannot set {Type}.MatchedCount")]
    [InlineData("m:SetPlayMode('List')", $"invalid string for {Type}.E_PlayMode!")]
    [InlineData("m:SetPlayMode({})", $"invalid arguments to {Type}.SetPlayMode!")]
    public void Calls_that_fit_no_overload_fail_at_the_scripts_line_with_the_fixed_texts(string call, string message)
    {
        using var lua = LuaTestEnv.Create();

        // The call stands on the script's second line, so the "case:2: " prefix shows that the
        // error names the failing line and not just the chunk.
        string error = LuaTestEnv.ErrorOf(lua, $"local m = Matchmaker()\n{call}");

        Assert.Equal("case:2: " + message, error);
        // The same environment must still run code after the failed call.
        Assert.Equal(2L, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void OnMatchingEatched_covers_by_default_and_adds_when_told_not_to()
    {
        using var lua = LuaTestEnv.Create();
        var m = new Matchmaker();
        // The script works on this very instance, so its state can be checked from the native side
        // afterwards.
        lua.Global["m"] = m;

        // The second call covers the first, so 'a' is dropped; the third passes false and is added
        // after 'b'. Two callbacks are left, and Match runs them in order, giving "bc".
        lua.DoString("""
            calls = ''
            m:OnMatchingEatched(function() calls = calls .. 'a' end)
            m:OnMatchingEatched(function() calls = calls .. 'b' end)
            m:OnMatchingEatched(function() calls = calls .. 'c' end, false)
            m:Match()
            """);

        Assert.Equal(2, m.MatchedCount);
        Assert.Equal("bc", lua.Global["calls"]);
    }

    [Theory]
    [InlineData("E_PlayMode.Cast(2)", 2L)]
    [InlineData("E_PlayMode.Cast('list_loop')", 3L)]
    [InlineData("E_PlayMode.list", 2L)]
    [InlineData("E_PlayMode.single_loop", 1L)]
    public void Enumerations_convert_numbers_by_value_and_exact_strings_by_name(string expression, long expected)
    {
        using var lua = LuaTestEnv.Create();

        // The result is compared as a long because an enumeration value reaches Lua as a plain
        // integer.
        Assert.Equal(expected, lua.DoString("return " + expression)[0]);
    }

    /// <summary>
    /// Names are compared by exact case, so 'List' fails although list exists.
    /// </summary>
    [Theory]
    [InlineData("E_PlayMode.Cast('List')", $"invalid string for {Type}.E_PlayMode!")]
    [InlineData("E_PlayMode.Cast({})", $"invalid lua type for {Type}.E_PlayMode! Expect number or string, got + table")]
    [InlineData("E_PlayMode.Cast(true)", $"invalid lua type for {Type}.E_PlayMode! Expect number or string, got + boolean")]
    public void Enumeration_conversion_errors_have_the_fixed_texts(string expression, string message)
    {
        using var lua = LuaTestEnv.Create();

        // Not "return f(x)": a tail call leaves no line for the error to name.
        Assert.Equal("case:1: " + message, LuaTestEnv.ErrorOf(lua, "local v = " + expression));
    }

    [Fact]
    public void Enumeration_values_cross_as_numbers_both_ways()
    {
        using var lua = LuaTestEnv.Create();
        var m = new Matchmaker();
        lua.Global["m"] = m;

        // A parameter of enumeration type takes a member's name directly, with no Cast in the
        // script.
        lua.DoString("m:SetPlayMode('single_loop')");
        Assert.Equal(Matchmaker.E_PlayMode.single_loop, m.Mode);
        lua.DoString("m.Mode = E_PlayMode.list_loop");
        Assert.Equal(Matchmaker.E_PlayMode.list_loop, m.Mode);
        // Both sides are numbers in Lua, so plain equality works between a property read and a
        // member of the enumeration.
        Assert.Equal(true, lua.DoString("return m.Mode == E_PlayMode.list_loop")[0]);
    }

    [Fact]
    public void Properties_read_and_write_through_the_object_and_the_type()
    {
        using var lua = LuaTestEnv.Create();
        var m = new Matchmaker();
        lua.Global["m"] = m;
        // Static state: without this reset, a 5 left by an earlier run could satisfy the check
        // below even if the script's write did nothing.
        Matchmaker.Created = 0;

        lua.DoString("m.Name = '名字' m.Size = 3 Matchmaker.Created = 5", "props");

        Assert.Equal("名字", m.Name);
        Assert.Equal(3, m.Size);
        Assert.Equal(5, Matchmaker.Created);
        Assert.Equal("名字", lua.DoString("return m.Name")[0]);
        Assert.Equal(5L, lua.DoString("return Matchmaker.Created")[0]);
        // An unknown member is treated differently by direction: writing it is an error, while
        // reading it gives nil.
        Assert.Equal("case:1: cannot set Zelvo.Engine.Lua.Tests.Fixtures.Matchmaker.extra", LuaTestEnv.ErrorOf(lua, "m.extra = 1"));
        Assert.Null(lua.DoString("return m.NoSuchMember")[0]);
    }

    [Fact]
    public void Vectors_are_values_made_in_Lua_with_writable_fields_and_are_copied_at_every_crossing()
    {
        using var lua = LuaTestEnv.Create();
        var m = new Matchmaker();
        lua.Global["m"] = m;

        lua.DoString("m.Position = System.Numerics.Vector3(1, 2, 3)");
        // Scale turns (1, 2, 3) into (2, 4, 6), and setting v.X to 100 leaves v.Z at 6. The
        // variable read is a copy, so its Y of 50 does not reach m.Position, whose Y stays 2. The
        // copy made from v takes over X as 100, but its Z of -1 does not go back to v.
        object?[] scaled = lua.DoString(
            """
            local Vector3 = System.Numerics.Vector3
            local v = Matchmaker.Scale(m.Position, 2)
            v.X = 100
            local read = m.Position
            read.Y = 50
            local copy = Vector3(v)
            copy.Z = -1
            return v.X, v.Z, m.Position.X, m.Position.Y, copy.X, v.Z, Vector3().X,
              Vector3(1, 2, 3) == Vector3(1, 2, 3), Vector3(1, 2, 3) == Vector3(1, 2, 4), tostring(System.Numerics.Vector2(0.5, -2)),
              typeof(Vector3) ~= nil
            """);

        Assert.Equal(new Vector3(1, 2, 3), m.Position);
        // Vector fields come back as doubles, hence 100.0 and not a long.
        Assert.Equal([100.0, 6.0, 1.0, 2.0, 100.0, 6.0, 0.0, true, false, "<0.5, -2>", true], scaled);

        // Read back into native code as vectors, boxed where an object is asked for.
        Assert.Equal(new Vector2(3, 4), lua.DoString("return System.Numerics.Vector2(3, 4)")[0]);
    }

    [Fact]
    public void The_language_types_are_bound_a_list_of_integers_the_path_helpers_and_the_object_base()
    {
        using var lua = LuaTestEnv.Create();

        // The insert at index 0 makes the list 1, 3, 5, so Count is 3, IndexOf(5) is 2 and 4 is
        // not found. The last comparison is false because its second argument is a new Matchmaker.
        object?[] results = lua.DoString(
            """
            local list = System.Collections.Generic.List_int()
            list:Add(3)
            list:Add(5)
            list:Insert(0, 1)
            local m = Matchmaker()
            return list.Count, list:IndexOf(5), list:Contains(4), System.IO.Path.GetExtension("a/b.txt"), System.IO.Path.Combine("a", "b"),
              m:Equals(m), m:GetType() == typeof(Matchmaker), System.Object.ReferenceEquals(m, Matchmaker())
            """);

        Assert.Equal([3L, 2L, false, ".txt", "a/b", true, true, false], results);
    }

    [Fact]
    public void Out_parameters_come_back_after_the_result()
    {
        using var lua = LuaTestEnv.Create();

        // The out parameter is not passed by the script but returned as a second result. Leaving
        // out the group uses "common" and gives true and 3; 'other' gives false, yet the length 4
        // still comes back.
        object?[] results = lua.DoString("local m = Matchmaker() local a, b = m:TryGet('abc') local c, d = m:TryGet('abcd', 'other') return a, b, c, d");

        Assert.Equal([true, 3L, false, 4L], results);
    }

    [Fact]
    public void A_native_exception_becomes_a_lua_error_with_the_prefix_and_its_full_text()
    {
        using var lua = LuaTestEnv.Create();

        var error = Assert.Throws<LuaException>(() => lua.DoString("local m = Matchmaker()\nm:Fail('boom')", "case"));

        Assert.StartsWith("case:2: native error: System.InvalidOperationException: boom\n", error.Message);
        // The native stack trace is part of the message, so a script error still shows where the
        // native code threw.
        Assert.Contains("at Zelvo.Engine.Lua.Tests.Fixtures.Matchmaker.Fail(String message)", error.Message);
        // The outer parentheses cut pcall's results down to the first, leaving only its success
        // flag. Fail is taken as a plain function here, so its object is passed as the first
        // argument.
        Assert.Equal(false, lua.DoString("return (pcall(Matchmaker().Fail, Matchmaker(), 'again'))")[0]);
        Assert.Equal(2L, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Lua_can_catch_binding_errors_with_pcall()
    {
        using var lua = LuaTestEnv.Create();

        object?[] results = lua.DoString("return pcall(E_PlayMode.Cast, 'List')");

        Assert.Equal(false, results[0]);
        // There is no chunk and line prefix here: pcall calls Cast directly, so no Lua line is the
        // caller.
        Assert.Equal($"invalid string for {Type}.E_PlayMode!", results[1]);
    }
}
