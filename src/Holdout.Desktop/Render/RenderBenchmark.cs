using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Content;
using Holdout.Engine.UI;
using Color = Holdout.Engine.Rendering.Color;
using Material = Holdout.Engine.Rendering.Material;

namespace Holdout.Desktop.Render;

/// <summary>
/// Times whole frames (simulation, drawing and the buffer swap) of a busy scene: a map of 300 boxes,
/// 40 walking figures of about a dozen primitives each, particles and UI text. Prints one JSON line.
/// </summary>
internal static class RenderBenchmark
{
    public const int BenchScene = 9001;

    /// <summary>
    /// Frame-by-frame mode for the benchmark harness: after "ready" on a line, each byte read from standard input
    /// runs one frame and answers with '.'; end of input or 'q' ends it.
    /// </summary>
    public static int Serve(LaunchOptions o)
    {
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 2;
        }
        EngineLoop.Reset(o.Seed ?? 1, strict: false);
        Log.Sink = static (level, text) => Console.Error.WriteLine($"{level}: {text}");
        WindowHost.OpenWindow(o, vsync: false);
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            using var renderer = new SceneRenderer();
            var horde = Load(o, out bool loaded);
            if (!loaded) return 2;
            // as the game shows its frames: each one while the next is simulated
            var presenter = new Presenter();
            void Render()
            {
                presenter.Begin();
                renderer.DrawFrame();
                Presenter.Submit();
            }
            Action render = Render;
            using var pipeline = FramePipeline.Wanted(o) ? new FramePipeline(renderer) : null;
            using var input = Console.OpenStandardInput();
            using var output = Console.OpenStandardOutput();
            // the harness reads what follows "ready" as extra fields of its line
            output.Write(System.Text.Encoding.ASCII.GetBytes("ready" + (horde is null ? "" : " " + horde.Describe()) + "\n"));
            output.Flush();
            while (true)
            {
                int b = input.ReadByte();
                if (b < 0 || b == 'q') break;
                if (b != 'f') continue;
                if (pipeline is null) EngineLoop.Frame(1f / 60f, render);
                else OverlappedFrame(pipeline, presenter, renderer, null, null);
                output.WriteByte((byte)'.');
                output.Flush();
            }
            if (pipeline?.TakePending() is { } last) presenter.Draw(renderer, last);
            presenter.Finish();
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// One frame as the window runs it with the frames overlapped: the frame drawn before is shown and the events
    /// polled (<paramref name="swapped"/> told how long that took), then the next frame is simulated while the one
    /// simulated before is drawn (<paramref name="drawn"/> told when its drawing began and ended).
    /// </summary>
    private static void OverlappedFrame(FramePipeline pipeline, Presenter presenter, SceneRenderer renderer, Action<long, long>? swapped,
        Action<long, long>? drawn, string? screenshot = null)
    {
        long a = Stopwatch.GetTimestamp();
        presenter.Finish();
        swapped?.Invoke(a, Stopwatch.GetTimestamp());
        pipeline.Start(1f / 60f, screenshot);
        try
        {
            if (pipeline.TakePending() is { } snap)
            {
                long b = Stopwatch.GetTimestamp();
                presenter.Draw(renderer, snap);
                drawn?.Invoke(b, Stopwatch.GetTimestamp());
            }
        }
        finally { pipeline.Wait(); }
    }

    public static int Run(LaunchOptions o, int frames)
    {
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 2;
        }
        EngineLoop.Reset(o.Seed ?? 1, strict: false);
        WindowHost.OpenWindow(o, vsync: false);
        try
        {
            using var renderer = new SceneRenderer();
            var horde = Load(o, out bool loaded);
            if (!loaded) return 2;
            var drawMs = new double[frames];
            var swapMs = new double[frames];
            var drawCpuMs = new double[frames];
            int measured = -1;
            var presenter = new Presenter();
            void Render()
            {
                // the swap is the one of the frame before: its wait for the rasteriser and the present
                long a = Stopwatch.GetTimestamp();
                presenter.Begin();
                long b = Stopwatch.GetTimestamp();
                double c0 = ThreadCpuMs();
                renderer.DrawFrame();
                Presenter.Submit();
                if (measured >= 0)
                {
                    drawCpuMs[measured] = ThreadCpuMs() - c0;
                    swapMs[measured] = Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
                    drawMs[measured] = Stopwatch.GetElapsedTime(b).TotalMilliseconds;
                }
            }
            Action render = Render;
            using var pipeline = FramePipeline.Wanted(o) ? new FramePipeline(renderer) : null;
            // overlapped: the swap is the one at the frames' meeting point, the drawing that of the frame before
            double drawCpuStart = 0;
            Action<long, long> swapped = (a, b) =>
            {
                if (measured >= 0) swapMs[measured] = Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
                drawCpuStart = ThreadCpuMs();
            };
            Action<long, long> drawn = (b, e) =>
            {
                if (measured < 0) return;
                drawCpuMs[measured] = ThreadCpuMs() - drawCpuStart;
                drawMs[measured] = Stopwatch.GetElapsedTime(b, e).TotalMilliseconds;
            };
            void Frame()
            {
                if (pipeline is null) EngineLoop.Frame(1f / 60f, render);
                else OverlappedFrame(pipeline, presenter, renderer, swapped, drawn);
            }
            for (int i = 0; i < 60; i++) Frame();
            GC.Collect();
            var times = new double[frames];
            // the processor time of every thread (the rasteriser's too): steadier than the clock on a busy machine
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            long before = GC.GetAllocatedBytesForCurrentThread() + (pipeline?.SimulationAllocated ?? 0);
            for (int i = 0; i < times.Length; i++)
            {
                measured = i;
                long t0 = Stopwatch.GetTimestamp();
                Frame();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long alloc = (GC.GetAllocatedBytesForCurrentThread() + (pipeline?.SimulationAllocated ?? 0) - before) / times.Length;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / times.Length;
            if (o.ScreenshotFile is not null)
            {
                // one more frame, kept as a picture of what was measured
                measured = -1;
                if (pipeline is null)
                    EngineLoop.Frame(1f / 60f, () =>
                    {
                        presenter.Begin();
                        renderer.DrawFrame();
                        SceneRenderer.Screenshot(o.ScreenshotFile);
                    });
                else OverlappedFrame(pipeline, presenter, renderer, null, null, o.ScreenshotFile);
            }
            if (pipeline?.TakePending() is { } last)
            {
                presenter.Finish();
                presenter.Draw(renderer, last);
            }
            presenter.Finish();
            int calls = renderer.DrawCalls;
            int instances = renderer.Instances, triangles = renderer.Triangles, vertices = renderer.Vertices;
            Array.Sort(times); Array.Sort(drawMs); Array.Sort(swapMs); Array.Sort(drawCpuMs);
            double median = times[times.Length / 2];
            double p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"name\":\"render-{(horde is null ? 40 : horde.Zombies)}\",{(horde is null ? "" : $"\"in_view\":{horde.InView()},")}\"median_ms\":{median:0.000},\"p99_ms\":{p99:0.000},\"alloc_bytes\":{alloc},\"frames\":{times.Length},\"draw_calls\":{calls},\"instances\":{instances},\"triangles\":{triangles},\"vertices\":{vertices},\"draw_ms\":{drawMs[times.Length / 2]:0.000},\"draw_cpu_ms\":{drawCpuMs[times.Length / 2]:0.000},\"swap_ms\":{swapMs[times.Length / 2]:0.000},\"cpu_ms\":{cpuMs:0.0},\"ratio\":{median / 16.667:0.000}}}"));
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct ClockReading { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out ClockReading t);

    private static bool s_noThreadClock;

    /// <summary>The processor time of the calling thread so far (0 where the system cannot say): what drawing cost the drawing thread, whoever else ran.</summary>
    private static double ThreadCpuMs()
    {
        if (s_noThreadClock) return 0;
        try
        {
            // 3: the calling thread's own processor clock
            return ClockGetTime(3, out var t) == 0 ? t.sec * 1e3 + t.nsec / 1e6 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_noThreadClock = true; return 0; }
    }

    /// <summary>The horde of a level when one is asked for (built and played until it is in), else the figures' yard.</summary>
    private static HordeKeeper? Load(LaunchOptions o, out bool loaded)
    {
        loaded = true;
        if (o.BenchHorde is int zombies) return HordeBenchmark.Build(zombies);
        if (o.Scene is int scene)
        {
            // one of the game's own scenes (the menu: --scene 0), on a fresh profile kept in memory
            Holdout.Engine.Storage.Prefs.UseMemory();
            Holdout.Game.Content.GameBoot.RegisterScenes();
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"Holdout: there is no scene with build index {scene}");
                loaded = false;
                return null;
            }
            SceneManager.LoadSceneNow(scene);
            return null;
        }
        SceneManager.Register(BenchScene, "RenderBench", Build);
        SceneManager.LoadSceneNow(BenchScene);
        return null;
    }

    /// <summary>The menu yard's sky, sun and camera over a ring of 300 crates and walls like the maps, 40 figures walking, effects and a HUD.</summary>
    private static void Build(Scene scene)
    {
        Backdrop.Sky(new Vector3(0, 14, -38), Vector3.Zero, 70f);
        var map = new GameObject("Map").transform;
        Backdrop.Shape(map, "Ground", PrimitiveType.Plane, Vector3.Zero, new(8, 1, 8), new Material("Ground") { color = new Color(0.42f, 0.45f, 0.4f), texture = SurfaceTexture.Asphalt, textureScale = 0.5f });
        var mats = new[]
        {
            new Material("Crate") { color = new Color(0.72f, 0.5f, 0.28f), texture = SurfaceTexture.Planks },
            new Material("Wall") { color = new Color(0.66f, 0.6f, 0.52f), texture = SurfaceTexture.Noise },
            new Material("Container") { color = new Color(0.2f, 0.42f, 0.6f), texture = SurfaceTexture.Stripes },
            new Material("Concrete") { color = new Color(0.55f, 0.55f, 0.55f), texture = SurfaceTexture.Tiles },
        };
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            float a = (float)(rng.NextDouble() * Math.Tau), d = 8f + (float)rng.NextDouble() * 27f;
            var size = new Vector3(0.8f + (float)rng.NextDouble() * 3f, 0.8f + (float)rng.NextDouble() * 2.5f, 0.8f + (float)rng.NextDouble() * 3f);
            Backdrop.Shape(map, "Box", PrimitiveType.Box, new(MathF.Cos(a) * d, size.Y / 2, MathF.Sin(a) * d), size, mats[i % mats.Length], MathX.Euler(0, rng.Next(0, 90), 0));
        }
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.Tau / 40f, d = 6f + (i % 5) * 3f;
            var z = Backdrop.Figure(new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d), 0, i % 2 == 0 ? Backdrop.ShirtYellow : Backdrop.ShirtBlue);
            z.AddComponent<BenchWalker>();
        }
        new GameObject("Effects").AddComponent<BenchEffects>();
        new GameObject("Hud").AddComponent<BenchHud>();
    }
}

/// <summary>Keeps a little life in the scene: smoke, sparks and blood bursts four times a second.</summary>
internal sealed class BenchEffects : Behaviour
{
    private float m_next;
    protected override void Update()
    {
        if (Time.time < m_next) return;
        m_next = Time.time + 0.25f;
        var fx = ParticleBursts.Current;
        var smoke = BurstSettings.Smoke; smoke.count = 4;
        fx.Emit(smoke, new Vector3(1.8f, 1f, -1.5f), Vector3.UnitY);
        fx.Emit(BurstSettings.Sparks, new Vector3(-2.0f, 1.1f, -0.1f), new Vector3(0.5f, 1f, -1f));
        if (Time.frameCount % 4 == 0)
        {
            // a zombie hit as the game shows it: dark drops, the bright spray and a stain on the ground
            var at = new Vector3(0.3f, 1.6f, 2.3f);
            fx.Emit(BurstSettings.Blood, at, new Vector3(0, 0.5f, -1f));
            fx.Emit(BurstSettings.BloodSpray, at, new Vector3(0, 0.5f, -1f), m_looks);
            Decals.Current.Add(new Vector3(at.X + m_looks.NextSingle() - 0.5f, 0.03f, at.Z - 0.4f * m_looks.NextSingle()), Vector3.UnitY,
                0.35f + 0.35f * m_looks.NextSingle(), new Color(0.32f, 0.01f, 0.01f, 0.9f), 4f, m_looks.NextSingle() * MathF.Tau);
        }
    }

    private readonly Random m_looks = new(5);
}

/// <summary>Walks a figure round the middle so transforms change every frame.</summary>
internal sealed class BenchWalker : Behaviour
{
    protected override void Update()
    {
        var t = transform;
        var p = t.position;
        float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        float a = MathF.Atan2(p.Z, p.X) + Time.deltaTime * 1.2f / MathF.Max(1f, r);
        t.position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        t.rotation = MathX.Euler(0, -a * 180f / MathF.PI, 0);
    }
}

/// <summary>A HUD's worth of text and bars.</summary>
internal sealed class BenchHud : Behaviour
{
    private Action? m_tick;
    private static readonly string[] Lines = { "ZOMBIES LEFT: 40", "WAVE 7 / 10", "$ 98,120", "AMMO 24 / 120", "Double damage!", "Headshot +50" };

    protected override void OnEnable() { m_tick = Draw; World.Current.AddSystem(EnginePhase.Render, -90, m_tick); }
    protected override void OnDisable() { if (m_tick is not null) World.Current.RemoveSystem(m_tick); }

    private static void Draw()
    {
        var list = World.Current.GetService<UiOutput>().List;
        float k = MathF.Min(Screen.width / 1920f, Screen.height / 1080f);
        for (int i = 0; i < Lines.Length; i++)
        {
            ref var t = ref list.Add();
            t.kind = UiDrawKind.Text; t.text = Lines[i]; t.fontSize = 48 * k; t.bold = true; t.color = Color.white;
            t.position = new Vector2(40 + (i % 2) * 1400, 40 + (i / 2) * 80) * k; t.size = new Vector2(480, 64) * k;
            ref var q = ref list.Add();
            q.kind = UiDrawKind.Image; q.color = new Color(0.8f, 0.2f, 0.1f, 0.8f); q.fill = UiFillMethod.Horizontal; q.fillAmount = 0.3f + i * 0.1f;
            q.position = new Vector2(40 + (i % 2) * 1400, 600 + i * 50) * k; q.size = new Vector2(400, 30) * k; q.cornerRadius = 6 * k;
        }
    }
}
