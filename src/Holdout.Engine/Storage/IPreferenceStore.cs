namespace Holdout.Engine.Storage;

/// <summary>The kind of value stored under a key.</summary>
public enum PrefKind { Int, Float, String }

/// <summary>
/// The persistent key-value store of ints, floats and strings. Every write is kept at once (no save call);
/// a missing key, or a key holding another kind of value, reads as the default. Keys are never deleted.
/// Writes between <see cref="BeginTransaction"/> and <see cref="CommitTransaction"/> reach the disk together
/// or not at all.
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

    /// <summary>The kind of value stored under <paramref name="key"/>, or null when the key is missing.</summary>
    PrefKind? KindOf(string key)
    {
        foreach (var (k, kind) in Keys())
            if (k == key) return kind;
        return null;
    }

    /// <summary>Starts a group of writes that are kept together (nested calls join the outer group).</summary>
    void BeginTransaction() { }

    /// <summary>Ends the group started by the matching <see cref="BeginTransaction"/>; the outermost one keeps it.</summary>
    void CommitTransaction() { }

    /// <summary>Drops every write of the open group, outer groups included, in memory and on disk.</summary>
    void RollbackTransaction() { }
}

/// <summary>
/// Checks values as they are read, so a profile value outside what its key may hold reads as something the game
/// can use (the game's table of keys implements it). <paramref name="stored"/> is the kind found under the key,
/// null when the key is missing; <paramref name="value"/> is what the store returned.
/// </summary>
public interface IPreferenceRules
{
    int ReadInt(string key, PrefKind? stored, int value, int defaultValue);
    float ReadFloat(string key, PrefKind? stored, float value, float defaultValue);
    string ReadString(string key, PrefKind? stored, string value, string defaultValue);
}
