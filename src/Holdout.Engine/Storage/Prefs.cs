namespace Holdout.Engine.Storage;

/// <summary>
/// The profile as the game sees it: <c>Prefs.GetInt("Cash", 0)</c>. It talks to whichever store the host
/// opened (the SQLite profile in the game, a memory store in tests). When <see cref="Rules"/> is set, every
/// read passes through it, so a stored value its key may not hold reads as one it may.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore s_store = new MemoryPreferenceStore();
    private static IPreferenceRules? s_rules;

    public static IPreferenceStore Store
    {
        get => s_store;
        set => s_store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The checks reads go through (the game's table of keys); null reads values as stored.</summary>
    public static IPreferenceRules? Rules
    {
        get => s_rules;
        set => s_rules = value;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        int v = s_store.GetInt(key, defaultValue);
        return s_rules is { } r ? r.ReadInt(key, s_store.KindOf(key), v, defaultValue) : v;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        float v = s_store.GetFloat(key, defaultValue);
        return s_rules is { } r ? r.ReadFloat(key, s_store.KindOf(key), v, defaultValue) : v;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        string v = s_store.GetString(key, defaultValue);
        return s_rules is { } r ? r.ReadString(key, s_store.KindOf(key), v, defaultValue) : v;
    }

    public static void SetInt(string key, int value) => s_store.SetInt(key, value);
    public static void SetFloat(string key, float value) => s_store.SetFloat(key, value);
    public static void SetString(string key, string value) => s_store.SetString(key, value);
    public static bool HasKey(string key) => s_store.HasKey(key);
    public static IReadOnlyList<(string key, PrefKind kind)> Keys() => s_store.Keys();

    /// <summary>Adds <paramref name="amount"/> to an int key, stopping at the ends of the int range instead of wrapping.</summary>
    public static int AddInt(string key, int amount)
    {
        long sum = (long)GetInt(key) + amount;
        int v = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        s_store.SetInt(key, v);
        return v;
    }

    /// <summary>
    /// Runs <paramref name="writes"/> as one group: the profile on disk gets all of its writes or none of them
    /// (a process killed halfway leaves the profile as it was before). If it throws, its writes are undone.
    /// </summary>
    public static void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        var store = s_store;
        store.BeginTransaction();
        try
        {
            writes();
        }
        catch
        {
            store.RollbackTransaction();
            throw;
        }
        store.CommitTransaction();
    }

    /// <summary>
    /// Opens a group of writes: <c>using var t = Prefs.BeginTransaction(); ...; t.Commit();</c>. Disposed without
    /// <see cref="PrefsTransaction.Commit"/>, its writes are undone.
    /// </summary>
    public static PrefsTransaction BeginTransaction()
    {
        s_store.BeginTransaction();
        return new PrefsTransaction(s_store);
    }

    /// <summary>
    /// Opens a group of writes that is kept when it ends, also when a handler inside threw:
    /// <c>using (Prefs.Group()) { ... }</c>. For writes made in play (a kill's counters, a blast's kills), where what
    /// was counted stays counted and the group only saves the disk its separate writes; it allocates nothing.
    /// </summary>
    public static PrefsGroup Group()
    {
        var store = s_store;
        store.BeginTransaction();
        return new PrefsGroup(store);
    }

    /// <summary>Starts from an empty in-memory profile (tests). The rules stay as they are.</summary>
    public static MemoryPreferenceStore UseMemory()
    {
        var m = new MemoryPreferenceStore();
        s_store = m;
        return m;
    }
}

/// <summary>A group of profile writes opened by <see cref="Prefs.BeginTransaction"/>.</summary>
public sealed class PrefsTransaction : IDisposable
{
    private IPreferenceStore? m_store;

    internal PrefsTransaction(IPreferenceStore store) { m_store = store; }

    /// <summary>Keeps the group's writes.</summary>
    public void Commit()
    {
        var s = m_store ?? throw new InvalidOperationException("the transaction has already ended");
        m_store = null;
        s.CommitTransaction();
    }

    /// <summary>Undoes the group's writes unless it was committed.</summary>
    public void Dispose()
    {
        var s = m_store;
        m_store = null;
        s?.RollbackTransaction();
    }
}

/// <summary>A group of profile writes opened by <see cref="Prefs.Group"/>, kept when disposed.</summary>
public readonly struct PrefsGroup : IDisposable
{
    private readonly IPreferenceStore m_store;
    internal PrefsGroup(IPreferenceStore store) { m_store = store; }
    public void Dispose() => m_store?.CommitTransaction();
}
