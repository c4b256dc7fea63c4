using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Benchmarks;

/// <summary>
/// A pointer raycast over the 500 graphics of the UI layout benchmark's canvas: a point over
/// nothing (every graphic is tested) and a point over the first panel (hit last in reverse order).
/// </summary>
[MemoryDiagnoser]
public class UIRaycastBenchmark
{
    private EngineHost mHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new EngineHost(new EngineHostOptions { Backend = new RecordingRenderBackend() });
        UIBenchmarkScene.Build(mHost, panels: 50);
        mHost.Step(10, 1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark(Baseline = true)]
    public Graphic? RaycastOverNothing() => mHost.UI.Raycast(new Vector2(1919, 1079));

    [Benchmark]
    public Graphic? RaycastOverFirstPanel() => mHost.UI.Raycast(new Vector2(5, 5));
}
