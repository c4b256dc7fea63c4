namespace Zelvo.Lua;

/// <summary>An entry of the Lua loader's handler chain: the action runs for the file names its trigger accepts.</summary>
/// <param name="IsTrigger">Whether the entry applies to a file name.</param>
/// <param name="Handler">What it does with it.</param>
public readonly record struct LoadFileHandler(Func<string, bool> IsTrigger, HanderFuncDg Handler);
