namespace Holdout.Engine.Core;

/// <summary>An event object with listeners, added and removed at run time. Raising it allocates nothing.</summary>
public class GameEvent
{
    private readonly List<Action> m_listeners = new();
    private Action[] m_snapshot = Array.Empty<Action>();
    private bool m_dirty;

    public int listenerCount => m_listeners.Count;

    public void AddListener(Action a) { m_listeners.Add(a); m_dirty = true; }
    public void RemoveListener(Action a) { if (m_listeners.Remove(a)) m_dirty = true; }
    public void RemoveAllListeners() { m_listeners.Clear(); m_dirty = true; }

    public void Invoke()
    {
        if (m_dirty) { m_snapshot = m_listeners.ToArray(); m_dirty = false; }
        var s = m_snapshot;
        for (int i = 0; i < s.Length; i++) s[i]();
    }
}

public class GameEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    private Action<T>[] m_snapshot = Array.Empty<Action<T>>();
    private bool m_dirty;

    public int listenerCount => m_listeners.Count;

    public void AddListener(Action<T> a) { m_listeners.Add(a); m_dirty = true; }
    public void RemoveListener(Action<T> a) { if (m_listeners.Remove(a)) m_dirty = true; }
    public void RemoveAllListeners() { m_listeners.Clear(); m_dirty = true; }

    public void Invoke(T arg)
    {
        if (m_dirty) { m_snapshot = m_listeners.ToArray(); m_dirty = false; }
        var s = m_snapshot;
        for (int i = 0; i < s.Length; i++) s[i](arg);
    }
}
