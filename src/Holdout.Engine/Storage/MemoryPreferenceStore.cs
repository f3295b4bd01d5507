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

    public int GetInt(string key, int defaultValue = 0)
        => m_values.TryGetValue(key, out var e) && e.kind == PrefKind.Int ? e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => m_values.TryGetValue(key, out var e) && e.kind == PrefKind.Float ? e.f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => m_values.TryGetValue(key, out var e) && e.kind == PrefKind.String ? e.s! : defaultValue;

    public bool HasKey(string key) => m_values.ContainsKey(key);

    public void SetInt(string key, int value) { ArgumentNullException.ThrowIfNull(key); Put(key, new Entry(value)); }
    public void SetFloat(string key, float value) { ArgumentNullException.ThrowIfNull(key); Put(key, new Entry(value)); }
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(value ?? ""));
    }

    /// <summary>Stores the entry; a file-backed store writes it through first.</summary>
    internal virtual void Put(string key, Entry e) => m_values[key] = e;

    public IReadOnlyList<(string key, PrefKind kind)> Keys()
    {
        var keys = m_values.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        return keys.Select(k => (k, m_values[k].kind)).ToList();
    }

    public virtual void Dispose() { }
}
