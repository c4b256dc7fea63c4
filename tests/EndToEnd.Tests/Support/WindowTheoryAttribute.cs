namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>A theory that needs an X display, skipped or run as <see cref="WindowFactAttribute"/> decides.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!TestDisplay.Required && TestDisplay.Problem is { } problem)
        {
            Skip = problem;
        }
    }
}
