namespace Holdout.Engine.Storage;

/// <summary>
/// The profile as the game sees it: <c>Prefs.GetInt("Cash", 0)</c>. It talks to whichever store the host
/// opened (the SQLite profile in the game, a memory store in tests).
/// </summary>
public static class Prefs
{
    private static IPreferenceStore s_store = new MemoryPreferenceStore();

    public static IPreferenceStore Store
    {
        get => s_store;
        set => s_store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => s_store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => s_store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => s_store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => s_store.SetInt(key, value);
    public static void SetFloat(string key, float value) => s_store.SetFloat(key, value);
    public static void SetString(string key, string value) => s_store.SetString(key, value);
    public static bool HasKey(string key) => s_store.HasKey(key);
    public static IReadOnlyList<(string key, PrefKind kind)> Keys() => s_store.Keys();

    /// <summary>Starts from an empty in-memory profile (tests).</summary>
    public static MemoryPreferenceStore UseMemory()
    {
        var m = new MemoryPreferenceStore();
        s_store = m;
        return m;
    }
}
