using System.Diagnostics;
using System.Numerics;
using Holdout.Desktop.Render;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Desktop.Tests;

/// <summary>Frames simulated on their own thread while the one before is drawn, and what is handed to the drawing.</summary>
[Collection(nameof(EngineWorld))]
public class FramePipelineTests
{
    /// <summary>Notes the thread and frame each of its updates ran in.</summary>
    private sealed class Recorder : Behaviour
    {
        public int thread, frame;
        public bool fail;
        protected override void Update()
        {
            thread = Environment.CurrentManagedThreadId;
            frame = Time.frameCount;
            if (fail) { fail = false; throw new InvalidOperationException("broken update"); }
        }
    }

    [Fact]
    public void Frames_AreSimulatedOnTheirOwnThread_AndEachHandsOverTheSnapshotPreparedInIt()
    {
        EngineLoop.Reset(1, strict: true);
        var rec = new GameObject("Recorder").AddComponent<Recorder>();
        var preparedIn = new List<int>();
        using var pipe = new FramePipeline(s => { s.frame = Time.frameCount; preparedIn.Add(Time.frameCount); });

        Assert.Null(pipe.TakePending());
        var drawn = new List<FrameSnapshot>();
        var seen = new List<(int frame, string? shot)>();
        for (int i = 0; i < 4; i++)
        {
            pipe.Start(1f / 60f, i == 2 ? "frame2.png" : null);
            Assert.Throws<InvalidOperationException>(() => pipe.Start(1f / 60f, null));
            pipe.Wait();
            var snap = pipe.TakePending();
            Assert.NotNull(snap);
            Assert.Null(pipe.TakePending());
            drawn.Add(snap!);
            seen.Add((snap!.frame, snap.screenshot));
        }

        Assert.NotEqual(Environment.CurrentManagedThreadId, rec.thread);
        // each snapshot is the one prepared in the frame just simulated, the screenshot riding with the frame it names
        Assert.Equal(preparedIn, seen.Select(s => s.frame));
        Assert.Equal(rec.frame, seen[^1].frame);
        Assert.Equal(new string?[] { null, null, "frame2.png", null }, seen.Select(s => s.shot));
        // two snapshots take turns: the one being drawn is never the one the next frame prepares into
        Assert.NotSame(drawn[0], drawn[1]);
        Assert.Same(drawn[0], drawn[2]);
        Assert.Same(drawn[1], drawn[3]);
    }

    [Fact]
    public void AFrameThatThrows_FailsWhereItIsAwaited_AndTheNextFrameRuns()
    {
        EngineLoop.Reset(1, strict: true);
        var rec = new GameObject("Recorder").AddComponent<Recorder>();
        using var pipe = new FramePipeline(_ => { });
        pipe.Start(1f / 60f, null);
        pipe.Wait();
        Assert.NotNull(pipe.TakePending());

        rec.fail = true;
        pipe.Start(1f / 60f, null);
        var e = Assert.Throws<InvalidOperationException>(pipe.Wait);
        Assert.Equal("broken update", e.Message);
        // nothing half-made is drawn
        Assert.Null(pipe.TakePending());

        int before = rec.frame;
        pipe.Start(1f / 60f, null);
        pipe.Wait();
        Assert.Equal(before + 1, rec.frame);
        Assert.NotNull(pipe.TakePending());
    }

    [Theory]
    [InlineData(false, null, true)]
    [InlineData(false, "on", true)]
    [InlineData(false, "off", false)]
    [InlineData(false, "0", false)]
    [InlineData(true, null, false)]
    [InlineData(true, "on", false)]
    public void TheSequenceSwitch_ComesFromTheOptionOrTheVariable(bool option, string? variable, bool overlapped)
    {
        var was = Environment.GetEnvironmentVariable(FramePipeline.Variable);
        try
        {
            Environment.SetEnvironmentVariable(FramePipeline.Variable, variable);
            var o = LaunchOptions.Parse(option ? new[] { "--render-in-sequence" } : Array.Empty<string>(), out var error);
            Assert.NotNull(o);
            Assert.Equal(option, o!.RenderInSequence);
            Assert.Equal(overlapped, FramePipeline.Wanted(o));
        }
        finally { Environment.SetEnvironmentVariable(FramePipeline.Variable, was); }
    }

    [Fact]
    public void AMeshChangedAfterItWasStaged_DoesNotReachTheCopyBeingDrawn()
    {
        var mesh = Mesh.Create("quad", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 });
        var stage = new MeshStage();
        var drawn = stage.Take(mesh);
        // unchanged, the copy taken before is handed over again (nothing is copied frame after frame)
        Assert.Same(drawn, stage.Take(mesh));

        // the simulation changes the mesh in place while the frame that holds the copy is drawn
        mesh.vertices[1] = new Vector3(5, 0, 0);
        mesh.triangles[2] = 1;
        Assert.Equal(Vector3.UnitX, drawn.vertices[1]);
        Assert.Equal(2, drawn.triangles[2]);

        // once it says it changed, the next frame gets a copy of its own; the one already handed over stays as it was
        mesh.MarkChanged();
        var next = stage.Take(mesh);
        Assert.NotSame(drawn, next);
        Assert.Equal((new Vector3(5, 0, 0), 1, mesh.version), (next.vertices[1], next.triangles[2], next.version));
        Assert.Equal(Vector3.UnitX, drawn.vertices[1]);
        Assert.Same(mesh, next.source);
        Assert.Equal(1, stage.Count);
    }

    private static string? OnPath(string exe)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The window's frame loop, overlapped and in sequence, under a virtual display: the picture of frame 240 of a
    /// level is the same to the byte. Without a virtual display there is nothing to draw on, and nothing to check.
    /// </summary>
    [Fact]
    public void OverlappedFrames_DrawTheFrameTheScreenshotNames_AsInSequence()
    {
        var xvfb = OnPath("xvfb-run");
        if (xvfb is null) return;
        string dir = Path.Combine(Path.GetTempPath(), "holdout-pipe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool same = false;
        try
        {
            byte[] Shot(string name, params string[] extra)
            {
                string png = Path.Combine(dir, name + ".png");
                var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                    Path.Combine(AppContext.BaseDirectory, "Holdout.dll"), "--seed", "3", "--size", "640x360", "--level", "1", "--frames", "240",
                    "--profile", Path.Combine(dir, name), "--screenshot", png })
                    psi.ArgumentList.Add(a);
                foreach (var a in extra) psi.ArgumentList.Add(a);
                psi.Environment.Remove(FramePipeline.Variable);
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                Assert.True(p.WaitForExit(120_000), "the game did not finish");
                Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
                return File.ReadAllBytes(png);
            }
            var overlapped = Shot("overlapped");
            var inSequence = Shot("sequence", "--render-in-sequence");
            same = overlapped.AsSpan().SequenceEqual(inSequence);
            Assert.True(same, $"the overlapped frame differs from the frame drawn in sequence (both kept in {dir})");
        }
        finally { if (same) Directory.Delete(dir, true); }
    }
}

/// <summary>Tests that run frames of the engine's one world do so one at a time.</summary>
[CollectionDefinition(nameof(EngineWorld), DisableParallelization = true)]
public sealed class EngineWorld { }
