namespace Zelvo.Tests.Core.Startup;

/// <summary>
/// What the test bootstraps were told. Every framework start in this test process discovers those
/// bootstraps, so they record only while a test has armed the recorder.
/// </summary>
internal static class BootstrapRecorder
{
    /// <summary>The calls as "First.OnInit" and so on; null while no test is recording.</summary>
    public static List<string>? Calls { get; private set; }

    /// <summary>A call ("Second.OnStart") that throws instead of being recorded.</summary>
    public static string? FailOn { get; private set; }

    /// <summary>A call after which the framework is soft-restarted, the first time it is made.</summary>
    public static string? RestartAfter { get; private set; }

    public static IDisposable Arm(string? failOn = null, string? restartAfter = null)
    {
        Calls = [];
        FailOn = failOn;
        RestartAfter = restartAfter;
        return new Disarm();
    }

    public static void Record(string call)
    {
        if (Calls is null)
        {
            return;
        }

        if (call == FailOn)
        {
            throw new InvalidOperationException("test bootstrap failed in " + call);
        }

        Calls.Add(call);
        if (call == RestartAfter)
        {
            RestartAfter = null;
            XCore.I.RestartAppInApp();
        }
    }

    private sealed class Disarm : IDisposable
    {
        public void Dispose()
        {
            Calls = null;
            FailOn = null;
            RestartAfter = null;
        }
    }
}

// Declared in this order, so the runtime lists them in this order too.
internal sealed class FirstTestBootstrap : IXBootstrap
{
    public void OnInit() => BootstrapRecorder.Record("First.OnInit");

    public void OnStart() => BootstrapRecorder.Record("First.OnStart");

    public void OnQuit() => BootstrapRecorder.Record("First.OnQuit");

    public void OnAppRestart() => BootstrapRecorder.Record("First.OnAppRestart");
}

internal sealed class SecondTestBootstrap : IXBootstrap
{
    public void OnInit() => BootstrapRecorder.Record("Second.OnInit");

    public void OnStart() => BootstrapRecorder.Record("Second.OnStart");

    public void OnQuit() => BootstrapRecorder.Record("Second.OnQuit");

    public void OnAppRestart() => BootstrapRecorder.Record("Second.OnAppRestart");
}

/// <summary>A game's abstract base bootstrap: not itself created, so it must not stop the start.</summary>
internal abstract class AbstractTestBootstrap : IXBootstrap
{
    public void OnInit() => BootstrapRecorder.Record("Abstract.OnInit");

    public void OnStart() => BootstrapRecorder.Record("Abstract.OnStart");

    public void OnQuit() => BootstrapRecorder.Record("Abstract.OnQuit");

    public void OnAppRestart() => BootstrapRecorder.Record("Abstract.OnAppRestart");
}

/// <summary>An interface that extends the bootstrap interface: skipped like the abstract class.</summary>
internal interface IDerivedTestBootstrap : IXBootstrap
{
}
