namespace Holdout.Engine.Core;

/// <summary>An event object with listeners, added and removed at run time. Raising it allocates nothing.</summary>
public class GameEvent
{
    private readonly List<Action> m_listeners = new();
    // taken when the listeners change, so that raising (in the middle of play) never copies them
    private Action[] m_snapshot = Array.Empty<Action>();

    public int listenerCount => m_listeners.Count;

    public void AddListener(Action a) { m_listeners.Add(a); m_snapshot = m_listeners.ToArray(); }
    public void RemoveListener(Action a) { if (m_listeners.Remove(a)) m_snapshot = m_listeners.ToArray(); }
    public void RemoveAllListeners() { m_listeners.Clear(); m_snapshot = Array.Empty<Action>(); }

    public void Invoke()
    {
        var s = m_snapshot;
        for (int i = 0; i < s.Length; i++) s[i]();
    }
}

public class GameEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    // taken when the listeners change, so that raising (in the middle of play) never copies them
    private Action<T>[] m_snapshot = Array.Empty<Action<T>>();

    public int listenerCount => m_listeners.Count;

    public void AddListener(Action<T> a) { m_listeners.Add(a); m_snapshot = m_listeners.ToArray(); }
    public void RemoveListener(Action<T> a) { if (m_listeners.Remove(a)) m_snapshot = m_listeners.ToArray(); }
    public void RemoveAllListeners() { m_listeners.Clear(); m_snapshot = Array.Empty<Action<T>>(); }

    public void Invoke(T arg)
    {
        var s = m_snapshot;
        for (int i = 0; i < s.Length; i++) s[i](arg);
    }
}
