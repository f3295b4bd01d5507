using System.Globalization;

namespace Holdout.Game.Frame;

/// <summary>
/// The texts the HUD writes again and again (counters, "current/maximum", damage numbers), made once and
/// kept: a number shown on every hit must not cost a new string each time. Each table stops growing at a
/// bound; past it a text is made afresh and not kept.
/// </summary>
public static class TextCache
{
    private const int SmallInts = 10_000;
    private const int TableBound = 4096;

    [ThreadStatic] private static string?[]? s_ints;
    [ThreadStatic] private static Dictionary<(int a, int b, string sep), string>? s_joins;
    [ThreadStatic] private static Dictionary<(int n, string suffix), string>? s_suffixed;
    [ThreadStatic] private static Dictionary<(float value, string format), string>? s_numbers;
    [ThreadStatic] private static string?[]? s_clocks;

    /// <summary>A whole number in invariant digits.</summary>
    public static string Int(int n)
    {
        if ((uint)n >= SmallInts) return n.ToString(CultureInfo.InvariantCulture);
        var table = s_ints ??= new string?[SmallInts];
        return table[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"{a}{separator}{b}", e.g. "70/140".</summary>
    public static string Join(int a, string separator, int b)
    {
        var table = s_joins ??= new Dictionary<(int, int, string), string>();
        var key = (a, b, separator);
        if (table.TryGetValue(key, out var s)) return s;
        s = a.ToString(CultureInfo.InvariantCulture) + separator + b.ToString(CultureInfo.InvariantCulture);
        if (table.Count < TableBound) table[key] = s;
        return s;
    }

    /// <summary>"{n}{suffix}", e.g. "12 ZOMBIES LEFT".</summary>
    public static string Join(int n, string suffix)
    {
        var table = s_suffixed ??= new Dictionary<(int, string), string>();
        var key = (n, suffix);
        if (table.TryGetValue(key, out var s)) return s;
        s = n.ToString(CultureInfo.InvariantCulture) + suffix;
        if (table.Count < TableBound) table[key] = s;
        return s;
    }

    /// <summary>A number in a .NET format string, invariant culture.</summary>
    public static string Number(float value, string format)
    {
        var table = s_numbers ??= new Dictionary<(float, string), string>();
        var key = (value, format);
        if (table.TryGetValue(key, out var s)) return s;
        s = value.ToString(format, CultureInfo.InvariantCulture);
        if (table.Count < TableBound) table[key] = s;
        return s;
    }

    /// <summary>Whole seconds as "mm:ss" (minutes past 99 keep all their digits).</summary>
    public static string Clock(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds >= 6000) return Format(seconds);
        var table = s_clocks ??= new string?[6000];
        return table[seconds] ??= Format(seconds);

        static string Format(int s) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }
}
