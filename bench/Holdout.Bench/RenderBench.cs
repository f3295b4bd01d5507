using System.Diagnostics;

namespace Holdout.Bench;

/// <summary>
/// Whole frames of the desktop renderer (300-box map, 40 figures, particles, UI text at 1280×720), timed one by
/// one here while the game executable draws them in a child process — under a virtual display when there is no
/// real one. The time of one operation includes a one-byte round trip through a pipe (tens of microseconds).
/// </summary>
public class RenderBench : Benchmark
{
    private Process? m_child;
    private Stream? m_in, m_out;
    private string m_ready = "";

    public override string Name => "render-40";
    /// <summary>Extra arguments for the drawing process (the scene to draw).</summary>
    protected virtual string[] SceneArgs => Array.Empty<string>();
    public override int Iterations => 600;
    public override int WarmUp => 60;

    private static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Holdout.sln"))) return d.FullName;
        return null;
    }

    private static string? OnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private string m_root = "";
    private string? m_xvfb;

    public override bool CanRun(out string why)
    {
        why = "";
        var root = RepoRoot();
        if (root is null) { why = "the repository (Holdout.sln) was not found above the benchmark"; return false; }
        m_root = root;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        m_xvfb = display ? null : OnPath("xvfb-run");
        if (!display && m_xvfb is null) { why = "no DISPLAY and no xvfb-run"; return false; }
        var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "build", Path.Combine("src", "Holdout.Desktop"), "-c", "Release", "-v", "quiet", "-nologo" }) build.ArgumentList.Add(a);
        using (var p = Process.Start(build)!)
        {
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { why = "the desktop executable did not build"; return false; }
        }
        return true;
    }

    public override void Setup()
    {
        string dll = Path.Combine(m_root, "src", "Holdout.Desktop", "bin", "Release", "net10.0", "Holdout.dll");
        ProcessStartInfo psi;
        if (m_xvfb is not null)
        {
            psi = new ProcessStartInfo(m_xvfb);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in new[] { "--bench-serve", "--size", "1280x720" }.Concat(SceneArgs)) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = false;
        m_child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop executable");
        m_in = m_child.StandardInput.BaseStream;
        m_out = m_child.StandardOutput.BaseStream;
        // wait for the line "ready"
        var line = new List<byte>();
        while (true)
        {
            int b = m_out.ReadByte();
            if (b < 0) throw new InvalidOperationException("the desktop executable ended before it was ready");
            if (b == '\n')
            {
                // "ready", then what the scene says of itself ("name=value" pairs)
                string text = System.Text.Encoding.ASCII.GetString(line.ToArray()).Trim();
                if (text == "ready" || text.StartsWith("ready ", StringComparison.Ordinal)) { m_ready = text["ready".Length..].Trim(); break; }
                line.Clear();
            }
            else line.Add((byte)b);
        }
    }

    public override void Operation()
    {
        m_in!.WriteByte((byte)'f');
        m_in.Flush();
        int b;
        do b = m_out!.ReadByte(); while (b >= 0 && b != '.');
        if (b < 0) throw new InvalidOperationException("the desktop executable stopped drawing");
    }

    public override void Teardown()
    {
        if (m_child is null) return;
        try
        {
            m_in?.WriteByte((byte)'q');
            m_in?.Flush();
            m_in?.Close();
        }
        catch (IOException) { }
        if (!m_child.WaitForExit(10000)) m_child.Kill(entireProcessTree: true);
        m_child.Dispose();
        m_child = null;
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("budget_ms", 16.667);
        yield return ("renderer", m_xvfb is not null ? "virtual display" : "display");
        foreach (var pair in m_ready.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && int.TryParse(pair[(eq + 1)..], out int v)) yield return (pair[..eq], v);
        }
    }
}

/// <summary>
/// Whole frames of a level on the town map with 200 zombies round the player, who holds fire with the minigun:
/// the horde in view, the HUD, casings, flashes, blood and damage numbers, the weapon.
/// </summary>
public sealed class RenderHordeBench : RenderBench
{
    public override string Name => "render-200";
    protected override string[] SceneArgs => new[] { "--bench-horde", "200" };
}

/// <summary>Whole frames of the menu's home screen (the yard, an idling zombie, the title, every page button) at 1280×720.</summary>
public sealed class RenderMenuBench : RenderBench
{
    public override string Name => "render-menu";
    protected override string[] SceneArgs => new[] { "--scene", "0" };

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("budget_ms", 11.1);
        foreach (var e in base.Extra()) if (e.key != "budget_ms") yield return e;
    }
}
