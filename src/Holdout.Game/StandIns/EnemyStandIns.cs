using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;

// Stand-ins for the special enemies, the allied soldier and the loot, which later work replaces.

namespace Holdout.Game.Enemies
{
    /// <summary>The allied soldier's hit points (stand-in).</summary>
    public class AIHealth : Behaviour
    {
        public bool isDead;
        public int hits;
        public virtual void TakeDamage(int damage) => hits++;
    }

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
}

namespace Holdout.Game.Loot
{
    /// <summary>Drops items where a zombie died (stand-in).</summary>
    public class LootManager : Behaviour
    {
        [NonSerialized] public int drops;
        public virtual void DropItems() => drops++;
    }
}
