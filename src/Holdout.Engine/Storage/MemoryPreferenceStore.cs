namespace Holdout.Engine.Storage;

/// <summary>A store that lives in memory only (tests, and the default before a profile is opened).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    internal readonly struct Entry
    {
        public readonly PrefKind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;
        public Entry(int v) { kind = PrefKind.Int; i = v; f = 0; s = null; }
        public Entry(float v) { kind = PrefKind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = PrefKind.String; i = 0; f = 0; s = v; }
    }

    internal readonly Dictionary<string, Entry> m_values = new(StringComparer.Ordinal);

    // the open group of writes: its depth, and each key's value from before the group (null: it was missing)
    private int m_depth;
    private Dictionary<string, Entry?>? m_undo, m_undoKept;

    public int GetInt(string key, int defaultValue = 0)
        => m_values.TryGetValue(key, out var e) && e.kind == PrefKind.Int ? e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => m_values.TryGetValue(key, out var e) && e.kind == PrefKind.Float ? e.f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => m_values.TryGetValue(key, out var e) && e.kind == PrefKind.String ? e.s! : defaultValue;

    public bool HasKey(string key) => m_values.ContainsKey(key);

    public PrefKind? KindOf(string key) => m_values.TryGetValue(key, out var e) ? e.kind : null;

    public void SetInt(string key, int value) { ArgumentNullException.ThrowIfNull(key); Write(key, new Entry(value)); }
    public void SetFloat(string key, float value) { ArgumentNullException.ThrowIfNull(key); Write(key, new Entry(value)); }
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, new Entry(value ?? ""));
    }

    private void Write(string key, Entry e)
    {
        if (m_undo is not null && !m_undo.ContainsKey(key))
            m_undo[key] = m_values.TryGetValue(key, out var before) ? before : null;
        Put(key, e);
    }

    /// <summary>Stores the entry; a file-backed store writes it through first.</summary>
    internal virtual void Put(string key, Entry e) => m_values[key] = e;

    /// <summary>Whether a group of writes is open.</summary>
    public bool InTransaction => m_depth > 0;

    public void BeginTransaction()
    {
        if (m_depth++ > 0) return;
        // one undo table kept for every group: a group opened in play (a kill's counters) makes nothing
        m_undo = m_undoKept ?? new Dictionary<string, Entry?>(StringComparer.Ordinal);
        m_undoKept = null;
        OnBegin();
    }

    public void CommitTransaction()
    {
        if (m_depth == 0) return;
        if (--m_depth > 0) return;
        m_undo!.Clear();
        m_undoKept = m_undo;
        m_undo = null;
        OnCommit();
    }

    public void RollbackTransaction()
    {
        if (m_depth == 0) return;
        m_depth = 0;
        var undo = m_undo!;
        m_undo = null;
        OnRollback();
        foreach (var (key, before) in undo)
        {
            if (before is { } e) m_values[key] = e;
            else m_values.Remove(key);
        }
        undo.Clear();
        m_undoKept = undo;
    }

    /// <summary>A file-backed store opens, keeps and drops its transaction here.</summary>
    internal virtual void OnBegin() { }
    internal virtual void OnCommit() { }
    internal virtual void OnRollback() { }

    public IReadOnlyList<(string key, PrefKind kind)> Keys()
    {
        var keys = m_values.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        return keys.Select(k => (k, m_values[k].kind)).ToList();
    }

    public virtual void Dispose() { }
}
