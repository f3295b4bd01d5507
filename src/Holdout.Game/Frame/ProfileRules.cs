using System.Globalization;
using System.Text.RegularExpressions;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;

namespace Holdout.Game.Frame;

/// <summary>
/// What one profile key may hold. An int outside its range is clamped into it (<see cref="clamp"/>) or reads as the
/// caller's default; a float that is not a finite number reads as <see cref="fallback"/>, one outside its range is
/// clamped; a string that breaks its rule reads as the caller's default.
/// </summary>
public sealed record ProfileKeyRule(PrefKind kind, double min, double max, bool clamp = true, double fallback = 0, Regex? pattern = null, int maxLength = 256)
{
    public static ProfileKeyRule Int(int min, int max, bool clamp = true) => new(PrefKind.Int, min, max, clamp);
    /// <summary>1 yes, 0 no; other numbers are taken as the nearer of the two.</summary>
    public static readonly ProfileKeyRule Flag = Int(0, 1);
    /// <summary>A count that only grows or is spent: never below 0, and it stops at the top of the int range.</summary>
    public static readonly ProfileKeyRule Count = Int(0, int.MaxValue);
    /// <summary>Only whether the key is there matters.</summary>
    public static readonly ProfileKeyRule Presence = Int(int.MinValue, int.MaxValue);
    public static ProfileKeyRule Float(float min, float max, float fallback) => new(PrefKind.Float, min, max, fallback: fallback);
    public static ProfileKeyRule Text(Regex? pattern = null, int maxLength = 256) => new(PrefKind.String, 0, 0, pattern: pattern, maxLength: maxLength);
}

/// <summary>
/// The profile's rules, key by key (<see cref="ProfileKeys.RuleOf"/>): every read passes through here once the
/// host sets <c>Prefs.Rules</c>, so a damaged or edited value reads as one the game can use, with one warning per
/// key, and the rest of the profile is kept as it is.
/// </summary>
public sealed class ProfileRules : IPreferenceRules
{
    public static readonly ProfileRules Instance = new();

    private readonly Dictionary<string, ProfileKeyRule?> m_byKey = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_reported = new(StringComparer.Ordinal);

    private ProfileKeyRule? RuleOf(string key)
    {
        if (!m_byKey.TryGetValue(key, out var rule))
        {
            rule = ProfileKeys.RuleOf(key);
            m_byKey[key] = rule;
        }
        return rule;
    }

    /// <summary>Forgets which keys have been reported (a new profile was opened).</summary>
    public void Reset() => m_reported.Clear();

    private void Report(string key, string what)
    {
        if (m_reported.Add(key)) Log.Warning($"Profile key '{key}' {what}");
    }

    private static string Num(double d) => d.ToString("0.#####", CultureInfo.InvariantCulture);

    private bool WrongKind(string key, PrefKind? stored, PrefKind wanted, ProfileKeyRule? rule)
    {
        if (stored is not { } s || rule is null || s == wanted) return false;
        Report(key, $"holds {Describe(s)} where {Describe(rule.kind)} belongs; it reads as its default");
        return true;
    }

    private static string Describe(PrefKind k) => k switch { PrefKind.Int => "a whole number", PrefKind.Float => "a number", _ => "a text" };

    public int ReadInt(string key, PrefKind? stored, int value, int defaultValue)
    {
        var rule = RuleOf(key);
        if (WrongKind(key, stored, PrefKind.Int, rule)) return defaultValue;
        if (stored is null || rule is null || rule.kind != PrefKind.Int) return value;
        if (value >= rule.min && value <= rule.max) return value;
        int used = rule.clamp ? (int)Math.Clamp(value, rule.min, rule.max) : defaultValue;
        Report(key, $"holds {value}, outside {Num(rule.min)} to {Num(rule.max)}; it reads as {used}");
        return used;
    }

    public float ReadFloat(string key, PrefKind? stored, float value, float defaultValue)
    {
        var rule = RuleOf(key);
        if (WrongKind(key, stored, PrefKind.Float, rule)) return defaultValue;
        if (stored is null || rule is null || rule.kind != PrefKind.Float) return value;
        if (value >= rule.min && value <= rule.max) return value;
        float used = float.IsNaN(value) ? (float)rule.fallback : (float)Math.Clamp(value, rule.min, rule.max);
        Report(key, $"holds {value.ToString(CultureInfo.InvariantCulture)}, outside {Num(rule.min)} to {Num(rule.max)}; it reads as {used.ToString(CultureInfo.InvariantCulture)}");
        return used;
    }

    public string ReadString(string key, PrefKind? stored, string value, string defaultValue)
    {
        var rule = RuleOf(key);
        if (WrongKind(key, stored, PrefKind.String, rule)) return defaultValue;
        if (stored is null || rule is null || rule.kind != PrefKind.String) return value;
        if (value.Length > rule.maxLength)
        {
            Report(key, $"holds a text of {value.Length} characters, more than {rule.maxLength}; it reads as its default");
            return defaultValue;
        }
        if (rule.pattern is { } p && value.Length > 0 && !p.IsMatch(value))
        {
            Report(key, $"holds \"{value}\", which is not of the form it needs; it reads as its default");
            return defaultValue;
        }
        return value;
    }
}
