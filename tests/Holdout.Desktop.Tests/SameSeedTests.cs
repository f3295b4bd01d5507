using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Holdout.Desktop.Tests;

/// <summary>
/// A seed is a game: the bot's result line for a level and seed comes out the same from separate processes,
/// with the simulation's work spread over threads (every run, however small, split) and with it on one thread.
/// </summary>
public sealed partial class SameSeedTests
{
    private static string Play(int level, int seed, int threads, int seconds)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Holdout.dll"));
        foreach (var a in new[] { "--headless", "--level", level.ToString(), "--autoplay", "--max-seconds", seconds.ToString(),
                     "--seed", seed.ToString(), "--threads", threads.ToString() })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment["HOLDOUT_SIM_SPLIT"] = "all";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the level did not end within 120 s"); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        string line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
        Assert.StartsWith($"{{\"level\":{level},", line);
        // the frame timings are the machine's, not the game's
        return FrameTimes().Replace(line, "");
    }

    [GeneratedRegex("\"frame_ms_[a-z0-9]+\":[0-9.eE+-]+,?")]
    private static partial Regex FrameTimes();

    [Fact]
    public void TheSameSeed_GivesTheSameResultLine_InSeparateProcesses_SplitOrNot()
    {
        var split = Play(3, 3, threads: 4, seconds: 60);
        Assert.Contains("\"kills\":", split);
        Assert.Equal(split, Play(3, 3, threads: 4, seconds: 60));
        Assert.Equal(split, Play(3, 3, threads: 1, seconds: 60));
    }
}
