namespace Zelvo.Benchmarks;

/// <summary>The native function the Lua call benchmarks reach through each binding.</summary>
public static class LuaBenchMath
{
    /// <summary>The sum of two numbers.</summary>
    public static double Add(double a, double b) => a + b;
}
