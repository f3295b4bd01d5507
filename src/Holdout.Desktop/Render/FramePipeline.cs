using System.Runtime.ExceptionServices;
using Holdout.Engine.Core;

namespace Holdout.Desktop.Render;

/// <summary>
/// Simulates one frame on a thread of its own while the window's thread draws the frame before it. GL stays on
/// the window's thread; the simulation, and the renderer's preparation of what to draw (culling, batching, the UI
/// list), run on the simulation thread into one of two snapshots, while the window's thread hands the other one
/// to GL. Between frames both meet: the simulation stands still while the window's thread swaps the buffers,
/// polls the window's events and sets the window's state for the next frame, so the simulation never reads input
/// or window state that is being changed. A frame is shown one frame later than it would be in sequence.
/// </summary>
internal sealed class FramePipeline : IDisposable
{
    /// <summary>
    /// Set HOLDOUT_RENDER_PIPELINE=off (or 0) for the windowed game and the render benchmarks to simulate and draw
    /// every frame in sequence on one thread, as <c>--render-in-sequence</c> does.
    /// </summary>
    public const string Variable = "HOLDOUT_RENDER_PIPELINE";

    /// <summary>Whether frames overlap, from the option and the variable.</summary>
    public static bool Wanted(LaunchOptions o)
        => !o.RenderInSequence && Environment.GetEnvironmentVariable(Variable) is not ("off" or "0");

    private readonly FrameSnapshot[] m_snapshots = { new(), new() };
    private int m_next;
    private FrameSnapshot? m_pending;
    private FrameSnapshot m_target = null!;
    private float m_dt;
    private bool m_running;

    private readonly Thread m_thread;
    private readonly SemaphoreSlim m_go = new(0, 1);
    private readonly SemaphoreSlim m_done = new(0, 1);
    private volatile bool m_quit;
    private ExceptionDispatchInfo? m_failure;
    private readonly Action m_prepare;
    private long m_simAllocated;

    public FramePipeline(SceneRenderer renderer) : this(renderer.Prepare) { }

    /// <summary>A pipeline whose frames are prepared for drawing by <paramref name="prepare"/> (on the simulation thread).</summary>
    public FramePipeline(Action<FrameSnapshot> prepare, string name = "Simulation")
    {
        m_prepare = () => prepare(m_target);
        // the simulation's deepest calls (scene loads, physics) want more than the default stack
        m_thread = new Thread(Loop, 16 << 20) { IsBackground = true, Name = name };
        m_thread.Start();
    }

    /// <summary>Bytes the simulation thread has allocated so far.</summary>
    public long SimulationAllocated => Interlocked.Read(ref m_simAllocated);

    /// <summary>
    /// Starts simulating a frame of <paramref name="dt"/> seconds on the simulation thread; its drawing is prepared
    /// into a snapshot that carries <paramref name="screenshot"/> (saved once that snapshot is drawn). Call only
    /// while the simulation stands still (after <see cref="Wait"/>).
    /// </summary>
    public void Start(float dt, string? screenshot)
    {
        if (m_running) throw new InvalidOperationException("a frame is already being simulated");
        m_target = m_snapshots[m_next];
        m_next ^= 1;
        m_target.screenshot = screenshot;
        m_dt = dt;
        m_running = true;
        m_go.Release();
    }

    /// <summary>Waits for the frame being simulated; its snapshot is then the one <see cref="TakePending"/> returns.</summary>
    public void Wait()
    {
        if (!m_running) return;
        m_done.Wait();
        m_running = false;
        m_pending = m_target;
        if (m_failure is { } f)
        {
            m_failure = null;
            m_pending = null;
            f.Throw();
        }
    }

    /// <summary>The last frame simulated and not drawn yet (null: none), handed over once.</summary>
    public FrameSnapshot? TakePending()
    {
        var s = m_pending;
        m_pending = null;
        return s;
    }

    private void Loop()
    {
        while (true)
        {
            m_go.Wait();
            if (m_quit) return;
            try { EngineLoop.Frame(m_dt, m_prepare); }
            catch (Exception e) { m_failure = ExceptionDispatchInfo.Capture(e); }
            Interlocked.Exchange(ref m_simAllocated, GC.GetAllocatedBytesForCurrentThread());
            m_done.Release();
        }
    }

    public void Dispose()
    {
        if (m_running)
        {
            try { Wait(); }
            catch (Exception) { /* the frame's failure has been reported by whoever waited on it, or does not matter now */ }
        }
        m_quit = true;
        m_go.Release();
        m_thread.Join();
        m_go.Dispose();
        m_done.Dispose();
    }
}
