using Holdout.Engine.Core;

namespace Holdout.Engine.Tests.Core;

public sealed class SimWorkersTests : IDisposable
{
    public void Dispose() => SimWorkers.ThreadCount = SimWorkers.DefaultThreadCount();

    /// <summary>Counts each index; index 7 of the outer run starts a run of its own from inside.</summary>
    private sealed class Counting : IParallelWork
    {
        public readonly int[] hits;
        public Counting? inner;
        public int threadsSeen;
        private readonly HashSet<int> m_threads = new();
        public Counting(int n) => hits = new int[n];

        public void Run(int index)
        {
            Interlocked.Increment(ref hits[index]);
            lock (m_threads) { m_threads.Add(Environment.CurrentManagedThreadId); threadsSeen = m_threads.Count; }
            if (index == 7 && inner is not null) SimWorkers.For(inner.hits.Length, inner, chunk: 4, minParallel: 1);
            Thread.SpinWait(200);
        }
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(4, 1000)]
    [InlineData(4, 37)]
    [InlineData(16, 5000)]
    public void EveryIndex_RunsOnce_AndARunStartedInsideOne_RunsOnTheCallingThread(int threads, int count)
    {
        SimWorkers.ThreadCount = threads;
        var work = new Counting(count) { inner = new Counting(100) };
        SimWorkers.For(count, work, chunk: 8, minParallel: 1);
        Assert.All(work.hits, h => Assert.Equal(1, h));
        Assert.All(work.inner.hits, h => Assert.Equal(1, h));
        Assert.Equal(1, work.inner.threadsSeen);
        if (threads == 1) Assert.Equal(1, work.threadsSeen);
    }

    private sealed class Failing : IParallelWork
    {
        public int ran;
        public void Run(int index)
        {
            Interlocked.Increment(ref ran);
            if (index == 123) throw new InvalidOperationException("index 123");
        }
    }

    [Fact]
    public void AFailure_OnAnyThread_ReachesTheCaller_AfterTheRestOfTheRun()
    {
        SimWorkers.ThreadCount = 4;
        var work = new Failing();
        var e = Assert.Throws<InvalidOperationException>(() => SimWorkers.For(1000, work, chunk: 8, minParallel: 1));
        Assert.Equal("index 123", e.Message);
        // the other runs still ran, and the workers take the next run as usual
        Assert.True(work.ran >= 1000 - 7);
        var next = new Counting(500);
        SimWorkers.For(500, next, chunk: 8, minParallel: 1);
        Assert.All(next.hits, h => Assert.Equal(1, h));
    }

    /// <summary>Counts each index of the current run; a hit from a run already ended is counted apart.</summary>
    private sealed class Tally : IParallelWork
    {
        public int[] hits = new int[64];
        public volatile bool open;
        public int late;
        public void Run(int index)
        {
            if (!open) Interlocked.Increment(ref late);
            Interlocked.Increment(ref hits[index]);
        }
    }

    [Fact]
    public void BackToBackRuns_NeverShareAnIndex_AndEachIsDoneWhenItReturns()
    {
        // the navigation's two phases: short runs one after the other, of different sizes, on the same workers
        SimWorkers.ThreadCount = 4;
        var a = new Tally();
        var b = new Tally();
        for (int run = 0; run < 20000; run++)
        {
            var t = (run & 1) == 0 ? a : b;
            int count = 17 + run % 40;
            Array.Clear(t.hits);
            t.open = true;
            SimWorkers.For(count, t, chunk: 4, minParallel: 1);
            t.open = false;
            for (int i = 0; i < t.hits.Length; i++)
                if (t.hits[i] != (i < count ? 1 : 0)) Assert.Fail($"run {run}: index {i} ran {t.hits[i]} times");
        }
        Assert.Equal(0, a.late + b.late);
    }

    /// <summary>Index 0 holds its thread until another thread has run an index of the same run.</summary>
    private sealed class Joined : IParallelWork
    {
        private int m_others;
        private readonly int m_caller = Environment.CurrentManagedThreadId;
        public bool joined;
        public void Run(int index)
        {
            if (Environment.CurrentManagedThreadId != m_caller) Interlocked.Increment(ref m_others);
            if (index != 0) return;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref m_others) == 0 && DateTime.UtcNow < until) Thread.Sleep(1);
            joined = Volatile.Read(ref m_others) > 0;
        }
    }

    [Theory]
    [InlineData(0)]   // the workers are still watching for the next run
    [InlineData(50)]  // they have gone to sleep and must be woken
    public void AWorker_JoinsTheNextRun_WhetherWatchingOrAsleep(int pauseMs)
    {
        SimWorkers.ThreadCount = 2;
        for (int round = 0; round < 5; round++)
        {
            Thread.Sleep(pauseMs);
            var work = new Joined();
            SimWorkers.For(64, work, chunk: 1, minParallel: 1);
            Assert.True(work.joined, $"round {round}: no worker took part");
        }
    }

    /// <summary>
    /// The caller's first index waits until a worker has started one; the worker's first index then waits until
    /// every other index of the run is done: only if the caller takes the rest of the worker's share can it end.
    /// </summary>
    private sealed class PausedWorker : IParallelWork
    {
        private readonly int m_caller = Environment.CurrentManagedThreadId;
        private readonly int m_count;
        private int m_done, m_workerStarted, m_callerStarted;
        public bool released, ranTwice;
        private readonly int[] m_runs;
        public PausedWorker(int count) { m_count = count; m_runs = new int[count]; }
        public void Run(int index)
        {
            if (Interlocked.Increment(ref m_runs[index]) > 1) ranTwice = true;
            var until = DateTime.UtcNow.AddSeconds(10);
            if (Environment.CurrentManagedThreadId == m_caller)
            {
                if (Interlocked.Exchange(ref m_callerStarted, 1) == 0)
                    while (Volatile.Read(ref m_workerStarted) == 0 && DateTime.UtcNow < until) Thread.Sleep(1);
            }
            else if (Interlocked.Exchange(ref m_workerStarted, 1) == 0)
            {
                while (Volatile.Read(ref m_done) < m_count - 1 && DateTime.UtcNow < until) Thread.Sleep(1);
                released = Volatile.Read(ref m_done) == m_count - 1;
            }
            Interlocked.Increment(ref m_done);
        }
    }

    [Fact]
    public void AWorkerPausedInItsShare_HoldsTheRunForTheOneIndexItIsIn_AndNoIndexRunsTwice()
    {
        SimWorkers.ThreadCount = 2;
        for (int round = 0; round < 3; round++)
        {
            var work = new PausedWorker(64);
            SimWorkers.For(64, work, chunk: 32, minParallel: 1);
            Assert.True(work.released, $"round {round}: the rest of the paused worker's share waited for it");
            Assert.False(work.ranTwice);
        }
    }
}
