namespace Holdout.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The engine log. Tests read <see cref="Lines"/>; the host may attach a sink (stderr, a file).</summary>
public static class Log
{
    private const int MaxLines = 20000;
    private static readonly List<LogLine> s_lines = new();

    public static IReadOnlyList<LogLine> Lines => s_lines;

    /// <summary>Where lines go besides the in-memory list. Null keeps them in memory only.</summary>
    public static Action<LogLevel, string>? Sink;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (s_lines.Count >= MaxLines) s_lines.RemoveRange(0, MaxLines / 2);
        s_lines.Add(new LogLine(level, text));
        Sink?.Invoke(level, text);
    }

    public static int Count(string text)
    {
        int n = 0;
        foreach (var l in s_lines) if (l.Text == text) n++;
        return n;
    }

    public static bool Contains(string fragment)
    {
        foreach (var l in s_lines) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void Clear() => s_lines.Clear();
}
