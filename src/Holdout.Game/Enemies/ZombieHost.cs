using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>Something a zombie's hitbox can hurt: the player, or the allied soldier.</summary>
public interface IZombieTarget
{
    bool IsDead { get; }
    void TakeDamage(int damage);
}

/// <summary>What a level gives its zombies: whom they chase and the statistics of this level's zombies.</summary>
public interface IZombieHost
{
    Transform? PlayerTransform { get; }
    IZombieTarget? PlayerTarget { get; }
    /// <summary>The allied soldier's object, while one is in the level (else none).</summary>
    GameObject? AllyAgent { get; }
    EnemyData? EnemyStats { get; }
}

/// <summary>The running level's <see cref="IZombieHost"/>: the level registers itself when it is created.</summary>
public static class ZombieHost
{
    private static WorldStatic<IZombieHost> s_current;

    public static IZombieHost? current => s_current.Value;

    public static void Claim(IZombieHost host) => s_current.Claim(host);

    public static void Release(IZombieHost host) => s_current.Release(host);
}
