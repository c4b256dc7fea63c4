namespace Zelvo.Engine.Rendering;

/// <summary>
/// Where a colour starts in a text whose colour markup was taken out: from <see cref="Start"/>
/// (UTF-16 units) to the next run's start. A null colour is the text's own.
/// </summary>
internal readonly record struct ColorRun(int Start, Color? Color);
