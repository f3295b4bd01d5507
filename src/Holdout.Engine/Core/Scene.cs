namespace Holdout.Engine.Core;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();
    internal bool m_building;

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public IReadOnlyList<GameObject> GetRootGameObjects() => m_roots;

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>An asynchronous operation (a scene load) that routines can wait on.</summary>
public sealed class AsyncOperation : IYieldCondition
{
    internal double m_startTime;
    internal int m_buildIndex;

    /// <summary>0..0.9 while loading, 1 when done (the new scene is swapped in).</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>When false the load stops at 0.9 and waits.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public bool keepWaiting => !isDone;
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>Scenes by build index (0 the menu, n the level n), loaded asynchronously.</summary>
public static class SceneManager
{
    /// <summary>Registers a scene builder. Registrations outlive <see cref="EngineLoop.Reset"/>.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
        => s_registry[buildIndex] = (name, build);

    internal static readonly Dictionary<int, (string name, Action<Scene> build)> s_registry = new();

    public static void ClearRegistry() => s_registry.Clear();

    public static bool IsRegistered(int buildIndex) => s_registry.ContainsKey(buildIndex);

    /// <summary>The build index of the scene registered under <paramref name="name"/>, or −1.</summary>
    public static int BuildIndexOf(string name)
    {
        foreach (var (index, entry) in s_registry)
            if (string.Equals(entry.name, name, StringComparison.Ordinal)) return index;
        return -1;
    }

    public static int sceneCountInBuildSettings => s_registry.Count == 0 ? 0 : s_registry.Keys.Max() + 1;

    /// <summary>Unscaled seconds a load takes at least (the loading screen's progress runs over them).</summary>
    public static float minimumLoadSeconds { get; set; }

    public static event Action<Scene>? sceneLoaded;

    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);

    internal static void ClearEvents() => sceneLoaded = null;

    public static Scene GetActiveScene() => World.Current.ActiveScene;

    /// <summary>Starts loading; the new scene replaces the active one at the start of a later frame.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation { m_buildIndex = buildIndex, m_startTime = Time.realtimeSinceStartup };
        if (!s_registry.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} is not registered");
            op.Complete();
            return op;
        }
        World.Current.QueueLoad(op);
        return op;
    }

    /// <summary>Loads at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        var op = LoadSceneAsync(buildIndex);
        op.m_startTime = double.NegativeInfinity;
    }

    /// <summary>Replaces the active scene at once (hosts and tests).</summary>
    public static Scene LoadSceneNow(int buildIndex) => World.Current.SwapScene(buildIndex);
}
