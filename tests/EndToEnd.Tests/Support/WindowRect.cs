namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>A rectangle in window pixels from the top-left corner.</summary>
internal readonly record struct WindowRect(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The pixel at the centre.</summary>
    public (int X, int Y) Centre => ((int)MathF.Round((Left + Right) / 2), (int)MathF.Round((Top + Bottom) / 2));

    /// <summary>Whole pixels fully inside, shrunk by <paramref name="margin"/> on every side: (x0, y0, x1, y1), ends excluded.</summary>
    public (int X0, int Y0, int X1, int Y1) Inside(int margin = 0) =>
        ((int)MathF.Ceiling(Left) + margin, (int)MathF.Ceiling(Top) + margin, (int)MathF.Floor(Right) - margin, (int)MathF.Floor(Bottom) - margin);
}
