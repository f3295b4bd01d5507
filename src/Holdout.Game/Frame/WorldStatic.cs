using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// A static registration that belongs to the running world: after the world is reset (a new game in tests,
/// or the benchmark's fresh world) it reads as empty, so an instance from the last world never answers.
/// The game's managers register through it the same way:
/// <code>
/// private static WorldStatic&lt;X&gt; s_instance;
/// public static X? instance => s_instance.Value;
/// protected override void Awake() => s_instance.Claim(this);
/// protected override void OnDestroy() => s_instance.Release(this);
/// </code>
/// </summary>
public struct WorldStatic<T> where T : class
{
    private T? m_value;
    private World? m_world;

    public T? Value
    {
        readonly get
        {
            if (!ReferenceEquals(m_world, World.Current)) return null;
            // a destroyed engine object compares as none
            if (m_value is EngineObject o && o == null) return null;
            return m_value;
        }
        set { m_value = value; m_world = World.Current; }
    }

    /// <summary>Registers <paramref name="candidate"/> unless another one is registered: the first one wins.</summary>
    public bool Claim(T candidate)
    {
        if (Value is null) Value = candidate;
        return ReferenceEquals(Value, candidate);
    }

    /// <summary>Clears the registration if <paramref name="candidate"/> holds it.</summary>
    public void Release(T candidate)
    {
        if (ReferenceEquals(m_value, candidate)) m_value = null;
    }
}

/// <summary>
/// An event of the running world, raised by a lower part of the game and listened to by a higher one (a kill
/// to the level, a death to the end screens). Listeners of an earlier world are dropped with it. Raising
/// allocates nothing.
/// </summary>
public struct WorldEvent<T>
{
    private GameEvent<T>? m_event;
    private World? m_world;

    private GameEvent<T>? Current => ReferenceEquals(m_world, World.Current) ? m_event : null;

    public readonly int listenerCount => ReferenceEquals(m_world, World.Current) && m_event != null ? m_event.listenerCount : 0;

    public void AddListener(Action<T> listener)
    {
        if (Current is null)
        {
            m_event = new GameEvent<T>();
            m_world = World.Current;
        }
        m_event!.AddListener(listener);
    }

    public void RemoveListener(Action<T> listener) => Current?.RemoveListener(listener);

    public void Raise(T arg) => Current?.Invoke(arg);
}

/// <summary>An event of the running world with no argument (see <see cref="WorldEvent{T}"/>).</summary>
public struct WorldEvent
{
    private GameEvent? m_event;
    private World? m_world;

    private GameEvent? Current => ReferenceEquals(m_world, World.Current) ? m_event : null;

    public readonly int listenerCount => ReferenceEquals(m_world, World.Current) && m_event != null ? m_event.listenerCount : 0;

    public void AddListener(Action listener)
    {
        if (Current is null)
        {
            m_event = new GameEvent();
            m_world = World.Current;
        }
        m_event!.AddListener(listener);
    }

    public void RemoveListener(Action listener) => Current?.RemoveListener(listener);

    public void Raise() => Current?.Invoke();
}
