using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// A static registration that belongs to the running world: after the world is reset (a new game in tests,
/// or the benchmark's fresh world) it reads as empty, so an instance from the last world never answers.
/// </summary>
public struct WorldStatic<T> where T : class
{
    private T? m_value;
    private World? m_world;

    public T? Value
    {
        readonly get => ReferenceEquals(m_world, World.Current) ? m_value : null;
        set { m_value = value; m_world = World.Current; }
    }
}
