using System.Runtime.ExceptionServices;

namespace Holdout.Engine.Core;

/// <summary>
/// One slice of a frame's work that can be split by index: <see cref="Run"/> is called once for every index
/// from 0 to the count given to <see cref="SimWorkers.For"/>, on whichever thread takes it. An index may only
/// write what belongs to it alone (its own agent, its own pose, its own slot in a results array), and may read
/// only what no index of the same run writes; then the outcome is the same on any number of threads.
/// </summary>
public interface IParallelWork
{
    void Run(int index);
}

/// <summary>
/// The simulation's worker threads. Systems that do the same independent work for every zombie hand it over
/// with <see cref="For"/>; the calling thread works along, and the call returns when every index is done.
/// Indices are handed out in small runs, so a worker the machine pauses delays the frame by one run at most.
/// With one thread (or a run too small to be worth splitting, or a call made while another is in progress)
/// everything happens on the calling thread, in index order.
/// </summary>
public static class SimWorkers
{
    /// <summary>The most threads a run uses, the calling thread included.</summary>
    public const int MaxThreads = 64;

    private static int s_threadCount = DefaultThreadCount();
    /// <summary>
    /// HOLDOUT_SIM_SPLIT=all spreads every run of more than one chunk, however small, so that a level's few
    /// dozen zombies take the parallel paths too (to check that splitting changes nothing).
    /// </summary>
    private static readonly bool s_splitAll = Environment.GetEnvironmentVariable("HOLDOUT_SIM_SPLIT") == "all";

    // the run in progress; a new run starts only once every index of the last one is done
    private static IParallelWork? s_work;
    private static int s_count, s_chunk;
    // generation in the high half, next index in the low half: a worker claims indices only from the run it read
    private static long s_cursor;
    private static int s_left; // indices not finished yet
    private static int s_busy;
    private static ExceptionDispatchInfo? s_failure;

    private static Thread[] s_threads = Array.Empty<Thread>();
    private static readonly SemaphoreSlim s_wake = new(0, int.MaxValue);
    // workers waiting on s_wake; the others are between runs, watching the cursor
    private static int s_sleeping;
    /// <summary>
    /// How long a worker watches for the next run before it goes to sleep. A frame's runs follow one another
    /// within a fraction of a millisecond (placing, contacts, agents, poses), and waking a sleeping thread costs
    /// the caller a system call per thread and the frame the time the scheduler takes to run it.
    /// </summary>
    private static readonly long s_watchTicks = System.Diagnostics.Stopwatch.Frequency / 4000;
    private static int s_generation;
    // the low half of a finished run's cursor: past any count, so nothing more is claimed from it
    private const long Closed = int.MaxValue;

    /// <summary>
    /// Threads a run may use, the calling thread included (1: everything on the calling thread). Defaults to
    /// half the processors, at most 4: beyond that the memory, not the cores, is what the horde waits on, and on
    /// a busy machine every extra thread is one more that may be paused while the frame waits for it.
    /// </summary>
    public static int ThreadCount
    {
        get => s_threadCount;
        set => s_threadCount = Math.Clamp(value, 1, MaxThreads);
    }

    /// <summary>Runs spread over more than one thread since the process started (tests and tools).</summary>
    public static long SplitRuns => Volatile.Read(ref s_splitRuns);
    private static long s_splitRuns;

    public static int DefaultThreadCount() => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>
    /// Calls <paramref name="work"/> for every index below <paramref name="count"/>. Runs shorter than
    /// <paramref name="minParallel"/> stay on the calling thread; <paramref name="chunk"/> indices are taken at a time.
    /// </summary>
    public static void For(int count, IParallelWork work, int chunk = 16, int minParallel = 64)
    {
        if (count <= 0) return;
        chunk = Math.Max(1, chunk);
        int threads = s_threadCount;
        if (threads <= 1 || (count < minParallel && !s_splitAll) || count <= chunk || Interlocked.CompareExchange(ref s_busy, 1, 0) != 0)
        {
            for (int i = 0; i < count; i++) work.Run(i);
            return;
        }
        try
        {
            EnsureThreads(threads - 1);
            s_splitRuns++;
            s_work = work;
            s_count = count;
            s_chunk = chunk;
            s_failure = null;
            Volatile.Write(ref s_left, count);
            int gen = ++s_generation;
            // a full fence: a worker that counts itself asleep after this looks at the cursor again and sees the run
            Interlocked.Exchange(ref s_cursor, (long)gen << 32);
            int helpers = Math.Min(threads - 1, (count + chunk - 1) / chunk - 1);
            // the watching workers find the run by themselves; only the sleeping ones need a wake-up (a surplus one
            // wakes a worker that finds nothing and goes back to sleep)
            int asleep = Math.Min(helpers, Volatile.Read(ref s_sleeping));
            if (asleep > 0) s_wake.Release(asleep);
            Help();
            // the last runs are short: wait for them without giving the core away
            while (Volatile.Read(ref s_left) > 0) Thread.SpinWait(8);
            // close the run before its fields are reused: a worker still holding a cursor value it read during this
            // run must not be able to claim indices of the next one before that run's cursor is set
            Volatile.Write(ref s_cursor, ((long)gen << 32) | Closed);
            s_work = null;
            var failure = s_failure;
            s_failure = null;
            failure?.Throw();
        }
        finally { Volatile.Write(ref s_busy, 0); }
    }

    /// <summary>Takes runs of indices of the current run until none are left.</summary>
    private static void Help()
    {
        while (true)
        {
            long cur = Volatile.Read(ref s_cursor);
            var work = s_work;
            int count = s_count, chunk = s_chunk;
            int start = (int)cur;
            if (work is null || start >= count) return;
            // the cursor still names the run whose fields were read: claim the next run of indices
            if (Interlocked.CompareExchange(ref s_cursor, cur + chunk, cur) != cur) continue;
            int end = Math.Min(count, start + chunk);
            try
            {
                for (int i = start; i < end; i++) work.Run(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref s_failure, ExceptionDispatchInfo.Capture(e), null);
            }
            Interlocked.Add(ref s_left, -(end - start));
        }
    }

    private static void EnsureThreads(int helpers)
    {
        if (s_threads.Length >= helpers) return;
        var grown = new Thread[helpers];
        Array.Copy(s_threads, grown, s_threads.Length);
        for (int i = s_threads.Length; i < helpers; i++)
        {
            var t = new Thread(WorkerLoop) { IsBackground = true, Name = "Holdout worker " + (i + 1) };
            t.Start();
            grown[i] = t;
        }
        s_threads = grown;
    }

    /// <summary>Whether the current run has indices nobody has claimed yet.</summary>
    private static bool RunOpen() => s_work is not null && (int)Volatile.Read(ref s_cursor) < s_count;

    private static void WorkerLoop()
    {
        while (true)
        {
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + s_watchTicks;
            while (!RunOpen() && System.Diagnostics.Stopwatch.GetTimestamp() < until) Thread.SpinWait(16);
            if (!RunOpen())
            {
                Interlocked.Increment(ref s_sleeping);
                if (!RunOpen()) s_wake.Wait();
                Interlocked.Decrement(ref s_sleeping);
            }
            Help();
        }
    }
}
