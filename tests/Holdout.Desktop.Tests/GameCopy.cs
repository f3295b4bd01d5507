using System.Diagnostics;

namespace Holdout.Desktop.Tests;

/// <summary>
/// A copy of the built game in a folder of its own, as a tester would make one: its data files can be broken
/// and the game run on them as a separate process, with its exit code and both output streams.
/// </summary>
public sealed class GameCopy : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "holdout-copy-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Dir, "Data");
    private readonly string m_pristineData;

    public GameCopy()
    {
        Copy(AppContext.BaseDirectory, Dir);
        m_pristineData = Path.Combine(Dir, "Data.pristine");
        Copy(DataDir, m_pristineData);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Puts every data file back as shipped.</summary>
    public void RestoreData()
    {
        Directory.Delete(DataDir, true);
        Copy(m_pristineData, DataDir);
    }

    /// <summary>Replaces the first <paramref name="from"/> in a data file; the text must be there.</summary>
    public void Edit(string file, string from, string to)
    {
        var path = Path.Combine(DataDir, file);
        var text = File.ReadAllText(path);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{from}' is not in {file}");
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
    }

    public (int exit, string stdout, string[] stderr) Run(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(Dir, "Holdout.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail($"Holdout {string.Join(' ', args)} did not end within 120 s");
        }
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (p.ExitCode, stdout.Result, lines);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
