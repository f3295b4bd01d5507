using Holdout.Engine.Core;

namespace Holdout.Game.Enemies;

/// <summary>Throws a special zombie's projectile or grenade when its animation says so (stand-in).</summary>
public class BossProjectile : Behaviour
{
    public GameObject? projectilePrefab;
    public Transform? spawnPoint;
    public GameObject? bruteGrenade;
    public Transform? grenadePoint;
    [NonSerialized] public int projectiles, grenades;

    public virtual void SpawnProjectile() => projectiles++;
    public virtual void BruteGrenade() => grenades++;
}
