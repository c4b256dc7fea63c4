namespace Zelvo.Lua;

/// <summary>
/// A step of the Lua loader's handler chain: may change the file name, set the result bytes and mark
/// the name as handled (so the game's extension is not appended).
/// </summary>
/// <returns>True to stop the chain and return <paramref name="result"/> at once.</returns>
public delegate bool HanderFuncDg(ref string fileName, ref byte[]? result, ref bool handled);
