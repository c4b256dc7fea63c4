using System.Runtime.InteropServices;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// Sets environment variables where native libraries read them (Environment.SetEnvironmentVariable
/// changes only .NET's copy on Unix); disposing restores the old values.
/// </summary>
internal sealed class NativeEnvironment : IDisposable
{
    private readonly List<(string Name, string? Old)> mChanged = new();

    public NativeEnvironment Set(string name, string value)
    {
        mChanged.Add((name, Environment.GetEnvironmentVariable(name)));
        Apply(name, value);
        return this;
    }

    /// <summary>Sets a variable for the rest of the process, in both copies.</summary>
    public static void Apply(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = value is null ? UnsetNative(name) : SetNative(name, value, 1);
    }

    public void Dispose()
    {
        for (var i = mChanged.Count - 1; i >= 0; i--)
        {
            Apply(mChanged[i].Name, mChanged[i].Old);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNative(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetNative(string name);
}
