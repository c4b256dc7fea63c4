using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;

namespace Zelvo.Benchmarks;

/// <summary>An empty headless frame with 1,000 idle scene objects: idle objects must cost nothing.</summary>
[MemoryDiagnoser]
public class EmptyFrameBenchmark
{
    private EngineHost mHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new EngineHost();
        for (var i = 0; i < 1000; i++)
        {
            new GameObject($"idle{i}").AddComponent<IdleBehaviour>();
        }

        mHost.Step(10, 1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public void Frame() => mHost.Step();

    /// <summary>A behaviour that overrides no tick, like most components in a scene.</summary>
    public sealed class IdleBehaviour : Behaviour
    {
        protected override void OnEnable()
        {
        }
    }
}
