using System.Diagnostics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;

namespace Holdout.Game.Tests.Enemies;

/// <summary>
/// The horde's work spread over threads must not change the game: the same seed gives the same line from
/// separate processes, whatever the number of threads. The test assembly runs itself as the child process.
/// </summary>
public sealed class HordeDeterminismTests : IDisposable
{
    private const int Zombies = 480, Frames = 240;

    public void Dispose()
    {
        SimWorkers.ThreadCount = SimWorkers.DefaultThreadCount();
        Prefs.UseMemory();
        EngineLoop.Reset();
    }

    /// <summary>The child's summary line, and how many runs of work it spread over threads.</summary>
    private static (string line, long split) RunChild(int seed, int threads) => RunChild(HordeChildProcess.Horde, seed, threads, Zombies, Frames);

    private static (string line, long split) RunChild(string mode, int seed, int threads, int count, int frames)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(HordeChildProcess).Assembly.Location);
        foreach (var a in new[] { mode, seed.ToString(), threads.ToString(), count.ToString(), frames.ToString() })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(child.WaitForExit(240_000), "the horde child did not finish");
        Assert.True(child.ExitCode == 0, $"the horde child failed ({child.ExitCode}): {stderr.Result}");
        Assert.True(lines.Length == 2 && lines[1].StartsWith("split ", StringComparison.Ordinal), "unexpected child output: " + string.Join(" | ", lines));
        return (lines[0], long.Parse(lines[1]["split ".Length..]));
    }

    [Fact]
    public void TheSameSeed_GivesTheSameHorde_InSeparateProcesses_OnAnyNumberOfThreads()
    {
        var serial = RunChild(3, threads: 1);
        var parallel = RunChild(3, threads: 4);
        var again = RunChild(3, threads: 4);
        Assert.StartsWith($"zombies {Zombies} ", serial.line);
        Assert.Equal(0, serial.split);
        Assert.True(parallel.split > 0, "the horde was big enough, yet no work was spread over threads");
        Assert.Equal(serial.line, parallel.line);
        Assert.Equal(parallel.line, again.line);
        // and the seed matters: another one gives another horde
        Assert.NotEqual(serial.line, RunChild(4, threads: 4).line);
    }

    [Fact]
    public void BodiesLandingOnOneAnother_ComeToRestInTheSamePlaces_InSeparateProcesses()
    {
        // each process hashes the physics library's pairs its own way: the solver must not follow that order
        var first = RunChild(HordeChildProcess.Pile, 5, 1, 90, 240).line;
        Assert.StartsWith("bodies 90 ", first);
        for (int i = 0; i < 2; i++) Assert.Equal(first, RunChild(HordeChildProcess.Pile, 5, 1, 90, 240).line);
    }
}
