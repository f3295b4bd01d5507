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
/// Indices are handed out in small runs, and each index is claimed on its own as it is started: once no run is
/// left to hand out, the calling thread takes the indices that a worker has claimed but not started yet, so a
/// worker the machine pauses delays the frame by the one index it is in the middle of at most.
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
    // which run last started each index: a thread runs an index only if it moves its stamp up to its own run, so
    // an index is run once even when the calling thread takes it from a paused worker's share, and a worker
    // still going through a share of a finished run finds every later stamp newer than its own and runs nothing
    // sized once for the biggest hordes' runs (colliders of 2000 zombies), so no frame grows it
    private static long[] s_claims = new long[16384];
    private static long s_run;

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
            if (s_claims.Length < count) s_claims = new long[Math.Max(count, s_claims.Length * 2)];
            s_run++;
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
            if (Volatile.Read(ref s_left) > 0) TakeUnstarted(work, count, s_run);
            // what is left is being run right now: wait for it, giving the core away only to a thread that needs it
            var spin = new SpinWait();
            while (Volatile.Read(ref s_left) > 0) spin.SpinOnce(sleep1Threshold: -1);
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
            long run = Volatile.Read(ref s_run);
            var claims = s_claims;
            int start = (int)cur;
            if (work is null || start >= count) return;
            // the cursor still names the run whose fields were read: claim the next run of indices
            if (Interlocked.CompareExchange(ref s_cursor, cur + chunk, cur) != cur) continue;
            int end = Math.Min(count, start + chunk);
            int done = 0;
            for (int i = start; i < end; i++)
                if (Claim(claims, i, run)) { RunOne(work, i); done++; }
            if (done > 0) Interlocked.Add(ref s_left, -done);
        }
    }

    /// <summary>Moves index <paramref name="i"/>'s stamp up to <paramref name="run"/>; false if another thread of the run (or a later run) has it.</summary>
    private static bool Claim(long[] claims, int i, long run)
    {
        long stamp = Volatile.Read(ref claims[i]);
        return stamp < run && Interlocked.CompareExchange(ref claims[i], run, stamp) == stamp;
    }

    private static void RunOne(IParallelWork work, int index)
    {
        try { work.Run(index); }
        catch (Exception e) { Interlocked.CompareExchange(ref s_failure, ExceptionDispatchInfo.Capture(e), null); }
    }

    /// <summary>
    /// The calling thread's last pass: every run of indices is handed out, yet some are not done. Takes those not
    /// started yet, from the far end back, where the workers reach last.
    /// </summary>
    private static void TakeUnstarted(IParallelWork work, int count, long run)
    {
        var claims = s_claims;
        int done = 0;
        for (int i = count - 1; i >= 0; i--)
            if (Claim(claims, i, run)) { RunOne(work, i); done++; }
        if (done > 0) Interlocked.Add(ref s_left, -done);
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
