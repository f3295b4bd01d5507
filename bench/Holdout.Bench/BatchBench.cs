/*
 * Measures what the batch service costs per frame as its component count grows. The base class
 * creates the service and Count tickers under one parent, checks that they all registered, and
 * then runs one engine frame per operation. The subclasses only choose the name and the count.
 */
using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Bench;

/// <summary>A batched component with a little per-frame and per-step work.</summary>
public sealed class BenchTicker : BatchedMonobehaviour
{
    public float value;
    public int steps;
    public override void BatchedUpdate() => value += Time.deltaTime;
    public override void BatchedFixedUpdate() => steps++;
}

/// <summary>One engine frame (1/60 s) of the batch service ticking N components, physics steps included.</summary>
public abstract class BatchBench : Benchmark
{
    protected abstract int Count { get; }
    private MonoBatchService? m_service;

    public override void Setup()
    {
        EngineLoop.Reset(1, strict: true);
        m_service = new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        var parent = new GameObject("Zombies").transform;
        for (int i = 0; i < Count; i++) new GameObject("z", parent).AddComponent<BenchTicker>();
        // Registration is checked after one frame has run. A short count throws, since timing
        // fewer components than reported would make the result look better than it is.
        EngineLoop.Frame(1f / 60f);
        if (m_service.updateCount != Count) throw new InvalidOperationException($"registered {m_service.updateCount} of {Count}");
    }

    public override void Operation() => EngineLoop.Frame(1f / 60f);

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("components", Count);
        // At 20 ns each, 1000 components come to 0.02 ms a frame and 10000 to 0.2 ms.
        yield return ("goal_ns_per_component", 20);
    }
}

public sealed class Batch1k : BatchBench
{
    public override string Name => "batch-1k";
    protected override int Count => 1000;
}

public sealed class Batch10k : BatchBench
{
    public override string Name => "batch-10k";
    protected override int Count => 10000;
}
