using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Holdout.Engine.Core;

/// <summary>
/// A debugging aid for frame pacing: with <c>HOLDOUT_FRAME_TRACE=FILE</c> (or <c>-</c> for stderr) every frame
/// slower than <c>HOLDOUT_FRAME_TRACE_MS</c> (default 0.5) writes one line: its time, the frame's parts, the
/// bytes it allocated, methods compiled and collections during it, and the handlers that took the most time
/// of their own (a handler's time without the handlers it set off, e.g. a spawner's per-frame handler
/// without the enable handlers of the zombie it woke) and what they allocated themselves ("/12KB"). Off, it
/// costs a flag test per frame, per handler list and per lifecycle call.
/// </summary>
public static class FrameTrace
{
    /// <summary>True while tracing (read once from the environment).</summary>
    public static readonly bool enabled;

    private static readonly TextWriter? s_out;
    private static readonly double s_thresholdMs = 0.5;

    private enum Kind { Update, Late, Fixed, Awake, OnEnable, Start, OnDisable, OnDestroy, Routine, System, Contact, Scope }

    private static readonly string[] s_kindNames = { "Update", "LateUpdate", "FixedUpdate", "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy", "routine", "system", "contact", "" };

    private struct Entry { public long ticks, bytes; public int calls; }

    private static readonly Dictionary<(object key, Kind kind), Entry> s_self = new();
    private static readonly long[] s_stackStart = new long[256];
    private static readonly long[] s_stackChild = new long[256];
    private static readonly long[] s_stackBytes = new long[256];
    private static readonly long[] s_stackChildBytes = new long[256];
    private static readonly object[] s_stackKey = new object[256];
    private static readonly Kind[] s_stackKind = new Kind[256];
    private static int s_depth;
    private static long s_frameStart, s_frameAlloc;
    private static int s_frameGc;
    private static long s_frameJit;
    private static readonly StringBuilder s_line = new(512);
    private static readonly List<KeyValuePair<(object key, Kind kind), Entry>> s_sorted = new(64);

    static FrameTrace()
    {
        string? where = Environment.GetEnvironmentVariable("HOLDOUT_FRAME_TRACE");
        if (string.IsNullOrEmpty(where)) return;
        try
        {
            s_out = where == "-" ? Console.Error : new StreamWriter(where, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Holdout: frame trace not written: {e.Message}");
            return;
        }
        if (double.TryParse(Environment.GetEnvironmentVariable("HOLDOUT_FRAME_TRACE_MS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) && ms >= 0)
            s_thresholdMs = ms;
        enabled = true;
    }

    internal static void BeginFrame()
    {
        FrameParts.enabled = true;
        FrameParts.Clear();
        s_self.Clear();
        s_depth = 0;
        s_frameAlloc = GC.GetAllocatedBytesForCurrentThread();
        s_frameGc = GC.CollectionCount(0);
        s_frameJit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        s_frameStart = Stopwatch.GetTimestamp();
    }

    internal static void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        // read before the line is written: its own texts are not the frame's bytes
        long alloc = GC.GetAllocatedBytesForCurrentThread() - s_frameAlloc;
        double ms = (end - s_frameStart) * 1000.0 / Stopwatch.Frequency;
        if (ms < s_thresholdMs || s_out is null) return;
        var c = CultureInfo.InvariantCulture;
        var sb = s_line.Clear();
        sb.Append("frame ").Append(Time.frameCount.ToString(c)).Append(' ').Append(ms.ToString("0.000", c)).Append(" ms");
        sb.Append(" alloc ").Append(alloc.ToString(c));
        int gcs = GC.CollectionCount(0) - s_frameGc;
        if (gcs > 0) sb.Append(" gc ").Append(gcs.ToString(c));
        long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - s_frameJit;
        if (jit > 0) sb.Append(" jit ").Append(jit.ToString(c));
        sb.Append(" |");
        for (int p = 0; p < FrameParts.Count; p++)
        {
            double pm = FrameParts.Milliseconds((FrameParts.Part)p);
            if (pm >= 0.01) sb.Append(' ').Append(((FrameParts.Part)p).ToString()).Append('=').Append(pm.ToString("0.00", c));
        }
        sb.Append(" |");
        s_sorted.Clear();
        s_sorted.AddRange(s_self);
        s_sorted.Sort((a, b) => b.Value.ticks.CompareTo(a.Value.ticks));
        for (int i = 0; i < s_sorted.Count && i < 8; i++)
        {
            var (key, kind) = s_sorted[i].Key;
            var e = s_sorted[i].Value;
            double em = e.ticks * 1000.0 / Stopwatch.Frequency;
            if (em < 0.01) break;
            string name = key is Type t ? t.Name : key.ToString()!;
            int at = kind == Kind.Scope ? -1 : name.IndexOf('@');
            sb.Append(' ').Append(at < 0 ? name : name[..at]);
            if (kind != Kind.Scope) sb.Append('.').Append(s_kindNames[(int)kind]);
            if (at >= 0) sb.Append(name, at, name.Length - at);
            sb.Append('=').Append(em.ToString("0.000", c));
            if (e.calls > 1) sb.Append('x').Append(e.calls.ToString(c));
            if (e.bytes >= 1024) sb.Append('/').Append((e.bytes / 1024).ToString(c)).Append("KB");
        }
        s_out.WriteLine(sb.ToString());
    }

    private static void Push(object key, Kind kind)
    {
        if (s_depth == s_stackStart.Length) { s_depth++; return; } // too deep to follow: counted in its caller
        s_stackKey[s_depth] = key;
        s_stackKind[s_depth] = kind;
        s_stackChild[s_depth] = 0;
        s_stackChildBytes[s_depth] = 0;
        s_stackBytes[s_depth] = GC.GetAllocatedBytesForCurrentThread();
        s_stackStart[s_depth] = Stopwatch.GetTimestamp();
        s_depth++;
    }

    private static void Pop()
    {
        long now = Stopwatch.GetTimestamp();
        int d = --s_depth;
        if (d >= s_stackStart.Length) return;
        long total = now - s_stackStart[d];
        long bytes = GC.GetAllocatedBytesForCurrentThread() - s_stackBytes[d];
        var k = (s_stackKey[d], s_stackKind[d]);
        s_self.TryGetValue(k, out var e);
        e.ticks += total - s_stackChild[d];
        e.bytes += bytes - s_stackChildBytes[d];
        e.calls++;
        s_self[k] = e;
        s_stackKey[d] = null!;
        if (d > 0) { s_stackChild[d - 1] += total; s_stackChildBytes[d - 1] += bytes; }
    }

    internal static void BeginHandler(Behaviour b, ListKind list) => Push(b.GetType(), list switch
    {
        ListKind.Update => Kind.Update,
        ListKind.Late => Kind.Late,
        _ => Kind.Fixed,
    });

    // lifecycle handlers are told apart by their object too (a collider enabled on a casing or on a zombie)
    internal static void BeginLifecycle(Behaviour b, World.Handler h) => Push(LifecycleKey(b), Kind.Awake + (int)h);

    // the key is made once per kind of handler and object name, so tracing does not count its own names as the
    // handler's bytes
    private static readonly Dictionary<(Type, string), string> s_lifecycleKeys = new();

    private static string LifecycleKey(Behaviour b)
    {
        var k = (b.GetType(), b.gameObject.name);
        if (!s_lifecycleKeys.TryGetValue(k, out var key)) s_lifecycleKeys[k] = key = k.Item1.Name + "@" + k.Item2;
        return key;
    }

    internal static void BeginRoutine(Routine r) => Push(r.m_owner.GetType(), Kind.Routine);

    internal static void BeginSystem(Action tick) => Push(tick.Target?.GetType() ?? (object)tick.Method.Name, Kind.System);

    /// <summary>A trigger or contact handler called by the physics step.</summary>
    internal static void BeginContact(object handler) => Push(handler.GetType(), Kind.Contact);

    internal static void End() => Pop();

    /// <summary>Counts the time until <see cref="EndScope"/> under <paramref name="name"/> (a fixed string), when tracing.</summary>
    public static void BeginScope(string name)
    {
        if (enabled) Push(name, Kind.Scope);
    }

    public static void EndScope()
    {
        if (enabled) Pop();
    }
}
