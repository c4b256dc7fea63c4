namespace Zelvo.Engine.Lua;

/// <summary>
/// What the last "invalid arguments to ..." error of an environment was about: the values a script
/// passed and the signatures that were tried, for diagnostics that explain the error after it.
/// </summary>
/// <param name="Error">The error's text as raised.</param>
/// <param name="Received">The kinds of the values received, in order (Lua's type names; a native object's type name).</param>
/// <param name="Expected">The signatures tried, one per overload.</param>
/// <param name="CallNote">When the first value is of the wrong kind for how the member is called, a word on <c>:</c> and <c>.</c>; else null.</param>
public sealed record LuaArgumentMismatch(string Error, IReadOnlyList<string> Received, IReadOnlyList<string> Expected, string? CallNote);
