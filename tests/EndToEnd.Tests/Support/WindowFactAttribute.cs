namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// A test that needs an X display. Outside CI it is skipped, with the reason, when no display can
/// be had; under CI (CI=true) it always runs, so a machine without one fails instead of passing quietly.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.Required && TestDisplay.Problem is { } problem)
        {
            Skip = problem;
        }
    }
}
