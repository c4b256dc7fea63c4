using BenchmarkDotNet.Attributes;
using Zelvo.TimeMachines;

namespace Zelvo.Benchmarks;

/// <summary>
/// Frame dispatch of 10,000 handlers over 10 orders, against the floor: a plain loop over a
/// delegate array holding the same handlers in the order the dispatch calls them.
/// </summary>
[MemoryDiagnoser]
public class TimeMachineDispatchBenchmark
{
    private const int HandlerCount = 10_000;
    private const int OrderCount = 10;

    private readonly UpdateTable mTable = new();
    private Action[] mPlain = null!;
    private long mCalls;

    [GlobalSetup]
    public void Setup()
    {
        var byOrder = new List<Action>[OrderCount];
        for (var order = 0; order < OrderCount; order++)
        {
            byOrder[order] = new List<Action>();
        }

        // Orders interleaved as registrations arrive in a game; the floor calls them in dispatch order.
        for (var i = 0; i < HandlerCount; i++)
        {
            Action handler = () => mCalls++;
            byOrder[i % OrderCount].Add(handler);
            mTable.Add(handler, i % OrderCount);
        }

        mPlain = byOrder.SelectMany(static handlers => handlers).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        var handlers = mPlain;
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    [Benchmark]
    public void TimeMachineDispatch() => mTable.Dispatch();
}
