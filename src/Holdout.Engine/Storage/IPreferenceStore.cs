namespace Holdout.Engine.Storage;

/// <summary>The kind of value stored under a key.</summary>
public enum PrefKind { Int, Float, String }

/// <summary>
/// The persistent key-value store of ints, floats and strings. Every write is kept at once (no save call);
/// a missing key, or a key holding another kind of value, reads as the default. Keys are never deleted.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Every key with its kind, sorted by ordinal key order (for printing the profile).</summary>
    IReadOnlyList<(string key, PrefKind kind)> Keys();
}
