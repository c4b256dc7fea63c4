namespace Zelvo.Engine.Raylib;

/// <summary>
/// A click fed into the window's input as if the mouse did it: the button goes down at
/// (<paramref name="X"/>, <paramref name="Y"/>) in the input phase of frame <paramref name="Frame"/>
/// and up at the same point in the next frame's, wherever the real pointer is meanwhile.
/// </summary>
/// <param name="X">Window pixels from the left edge (screenshot pixels at a density of 1).</param>
/// <param name="Y">Window pixels from the top edge.</param>
/// <param name="Frame">The host's frame number (the first frame is 1).</param>
public readonly record struct ScriptedClick(int X, int Y, long Frame);
