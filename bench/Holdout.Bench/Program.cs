using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Holdout.Engine.Core;

namespace Holdout.Bench;

/// <summary>
/// A benchmark: set up once, then <see cref="Operation"/> is one frame. The harness warms up, measures the
/// median and 99th percentile of one operation, and what one operation allocates in steady state.
/// </summary>
public abstract class Benchmark
{
    public abstract string Name { get; }
    /// <summary>Operations measured (after warm-up).</summary>
    public virtual int Iterations => 2000;
    public virtual int WarmUp => 300;
    /// <summary>False when the benchmark cannot run here (no display, ...): it is reported as skipped.</summary>
    public virtual bool CanRun(out string why) { why = ""; return true; }
    public abstract void Setup();
    public abstract void Operation();
    public virtual void Teardown() { }
    /// <summary>Runs between two measured operations, outside the timing (what a frame at 60 fps leaves time for).</summary>
    public virtual void BetweenOperations() { }
    /// <summary>Extra fields for the JSON line.</summary>
    public virtual IEnumerable<(string key, object value)> Extra() => Array.Empty<(string, object)>();
}

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => !t.IsAbstract && typeof(Benchmark).IsAssignableFrom(t))
            .Select(t => (Benchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var wanted = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        int at = Array.IndexOf(args, "--iterations");
        if (at >= 0 && at + 1 < args.Length) wanted.Remove(args[at + 1]);
        int tat = Array.IndexOf(args, "--threads");
        if (tat >= 0 && tat + 1 < args.Length) wanted.Remove(args[tat + 1]);
        var unknown = wanted.Where(w => all.All(b => b.Name != w)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        int iterations = 0;
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], out iterations) || iterations <= 0))
        {
            Console.Error.WriteLine("--iterations needs a positive whole number");
            return 2;
        }
        int threadsAt = Array.IndexOf(args, "--threads");
        if (threadsAt >= 0)
        {
            if (threadsAt + 1 >= args.Length || !int.TryParse(args[threadsAt + 1], out int threads) || threads < 1 || threads > SimWorkers.MaxThreads)
            {
                Console.Error.WriteLine($"--threads needs a whole number from 1 to {SimWorkers.MaxThreads}");
                return 2;
            }
            SimWorkers.ThreadCount = threads;
        }
        s_parts = args.Contains("--parts");
        s_allocOps = args.Contains("--alloc-ops");
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        foreach (var b in all)
        {
            if (wanted.Count > 0 && !wanted.Contains(b.Name)) continue;
            Console.WriteLine(Run(b, iterations, sampler));
        }
        return 0;
    }

    private static string Run(Benchmark b, int iterations, AllocationSampler? sampler)
    {
        if (!b.CanRun(out var why))
            return Json(w => { w.WriteString("name", b.Name); w.WriteString("skipped", why); });
        b.Setup();
        try
        {
            for (int i = 0; i < b.WarmUp; i++) { b.Operation(); b.BetweenOperations(); }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // a full collection sets the runtime's own clean-up work going on the finalizer thread (about 2 KB made
            // there); waiting for it keeps it out of the first measured operation
            GC.WaitForPendingFinalizers();
            var times = new double[iterations > 0 ? iterations : b.Iterations];
            sampler?.Start();
            // every thread's allocations count: the frame's work is spread over the simulation's workers
            long before = GC.GetTotalAllocatedBytes(precise: true);
            long ticksPerMs = Stopwatch.Frequency / 1000;
            for (int i = 0; i < times.Length; i++)
            {
                long a0 = s_allocOps ? GC.GetTotalAllocatedBytes(precise: true) : 0;
                long t0 = Stopwatch.GetTimestamp();
                b.Operation();
                times[i] = (Stopwatch.GetTimestamp() - t0) / (double)ticksPerMs;
                if (s_allocOps)
                {
                    long a1 = GC.GetTotalAllocatedBytes(precise: true) - a0;
                    if (a1 > 0) Console.Error.WriteLine($"{b.Name}: operation {i} allocated {a1} B");
                }
                b.BetweenOperations();
            }
            long alloc = GC.GetTotalAllocatedBytes(precise: true) - before;
            sampler?.StopAndPrint(b.Name);
            var parts = s_parts ? MeasureParts(b, times.Length) : null;
            Array.Sort(times);
            double median = times[times.Length / 2];
            double p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
            return Json(w =>
            {
                w.WriteString("name", b.Name);
                w.WriteNumber("median_ms", Math.Round(median, 4));
                w.WriteNumber("p99_ms", Math.Round(p99, 4));
                w.WriteNumber("alloc_bytes", alloc / times.Length);
                w.WriteNumber("iterations", times.Length);
                w.WriteNumber("threads", SimWorkers.ThreadCount);
                foreach (var (k, v) in b.Extra()) Write(w, k, v);
                if (parts is not null)
                {
                    w.WriteStartObject("parts_ms");
                    foreach (var (k, v) in parts) w.WriteNumber(k, Math.Round(v, 3));
                    w.WriteEndObject();
                }
            });
        }
        finally { b.Teardown(); }
    }

    private static bool s_parts;
    // --alloc-ops: every measured operation that allocated, with its bytes, on stderr (to find one-off growth)
    private static bool s_allocOps;

    /// <summary>
    /// With --parts: as many operations again (600 at most: a long level bench runs into its next wave), counted
    /// part by part and kept apart from the timed run, whose figures the counting would add to; milliseconds per
    /// operation for every part that took any time.
    /// </summary>
    private static List<(string, double)> MeasureParts(Benchmark b, int operations)
    {
        operations = Math.Min(operations, 600);
        FrameParts.Clear();
        FrameParts.enabled = true;
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            for (int i = 0; i < operations; i++) { b.Operation(); b.BetweenOperations(); }
        }
        finally { FrameParts.enabled = false; }
        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var list = new List<(string, double)> { ("total", total / operations) };
        foreach (var part in Enum.GetValues<FrameParts.Part>())
        {
            double ms = FrameParts.Milliseconds(part) / operations;
            if (ms > 0) list.Add((part.ToString(), ms));
        }
        return list;
    }

    /// <summary>One line of JSON: the object <paramref name="fill"/> writes.</summary>
    private static string Json(Action<System.Text.Json.Utf8JsonWriter> fill)
    {
        using var buffer = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fill(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>An extra field as JSON: numbers as numbers (not finite: null), flags as true or false, the rest as text.</summary>
    internal static void Write(System.Text.Json.Utf8JsonWriter w, string key, object value)
    {
        switch (value)
        {
            case bool flag: w.WriteBoolean(key, flag); break;
            case int or long or short or byte or uint: w.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case float or double or decimal:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsFinite(d)) w.WriteNumber(key, d);
                else w.WriteNull(key);
                break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
