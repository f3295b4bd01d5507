using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// Counters of one run that the headless result line reports beside the level's own (crates, pickups, bites,
/// ads shown, …). A feature declares its counters when its level starts, so they print as 0 until counted;
/// they print in the order declared.
/// </summary>
public static class RunStats
{
    private static readonly List<string> s_keys = new();
    private static readonly Dictionary<string, long> s_values = new(StringComparer.Ordinal);
    private static World? s_world;

    private static void Touch()
    {
        if (ReferenceEquals(s_world, World.Current)) return;
        s_keys.Clear();
        s_values.Clear();
        s_world = World.Current;
    }

    /// <summary>Forgets every counter (a new level of a campaign starts its own).</summary>
    public static void Reset()
    {
        s_keys.Clear();
        s_values.Clear();
        s_world = World.Current;
    }

    /// <summary>Makes <paramref name="key"/> part of the result line (0 until counted).</summary>
    public static void Declare(string key)
    {
        Touch();
        if (s_values.ContainsKey(key)) return;
        s_keys.Add(key);
        s_values[key] = 0;
    }

    public static void Add(string key, long amount = 1)
    {
        Declare(key);
        s_values[key] = s_values[key] + amount;
    }

    public static void Set(string key, long value)
    {
        Declare(key);
        s_values[key] = value;
    }

    public static long Get(string key)
    {
        Touch();
        return s_values.TryGetValue(key, out var v) ? v : 0;
    }

    /// <summary>The counters in the order they were declared.</summary>
    public static IEnumerable<KeyValuePair<string, long>> All()
    {
        Touch();
        foreach (var k in s_keys) yield return new(k, s_values[k]);
    }
}
