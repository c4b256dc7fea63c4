using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Hosting;

namespace Zelvo.Benchmarks;

/// <summary>Publishing one event to 10 subscribers, parameterless and with an object.</summary>
[MemoryDiagnoser]
public class XEventCallBenchmark
{
    private const string Parameterless = "bench.parameterless";
    private const string WithObject = "bench.object";

    private readonly object mPayload = new();
    private EngineHost mHost = null!;
    private long mCalls;

    [GlobalSetup]
    public void Setup()
    {
        // Subscription ids come from the engine's random numbers, so a host must run.
        mHost = new EngineHost(new EngineHostOptions { RandomSeed = 1 });
        for (var i = 0; i < 10; i++)
        {
            XEvent.Register(Parameterless, () => mCalls++);
            XEvent.Register(WithObject, o => mCalls += o is null ? 0 : 1);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public void CallParameterless() => XEvent.Call(Parameterless);

    [Benchmark]
    public void CallWithObject() => XEvent.Call(WithObject, mPayload);
}
