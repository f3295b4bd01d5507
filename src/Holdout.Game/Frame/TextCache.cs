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
        => Keep(ref s_joins, (a, b, sep: separator), static k => Inv(k.a) + k.sep + Inv(k.b));

    /// <summary>"{n}{suffix}", e.g. "12 ZOMBIES LEFT".</summary>
    public static string Join(int n, string suffix)
        => Keep(ref s_suffixed, (n, suffix), static k => Inv(k.n) + k.suffix);

    /// <summary>A number in a .NET format string, invariant culture.</summary>
    public static string Number(float value, string format)
        => Keep(ref s_numbers, (value, format), static k => k.value.ToString(k.format, CultureInfo.InvariantCulture));

    /// <summary>
    /// A damage number: whole numbers in plain digits, anything else with up to seven decimals. Damage is
    /// nearly always whole, and those come from the table of small numbers without a lookup by value and
    /// format.
    /// </summary>
    public static string Damage(float value)
    {
        if (value >= 0f && value < SmallInts)
        {
            int n = (int)value;
            if (n == value) return Int(n);
        }
        return Number(value, DamageFormat);
    }

    /// <summary>The format of a damage number that is not whole.</summary>
    public const string DamageFormat = "0.#######";

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The kept text for the key, made (and kept while the table has room) on first use.</summary>
    private static string Keep<TKey>(ref Dictionary<TKey, string>? table, TKey key, Func<TKey, string> make) where TKey : notnull
    {
        table ??= new Dictionary<TKey, string>();
        if (table.TryGetValue(key, out var s)) return s;
        s = make(key);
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
