using System.Numerics;
using Holdout.Engine.Core;

// Smallest stand-ins for the classes the zombies call that others are building right now. Each is deleted
// when its real class lands; the names and signatures are the ones the real classes carry.

namespace Holdout.Game.Levels
{
    /// <summary>
    /// The level's hub (stand-in): the references zombies take when they spawn, the kill counters, and the
    /// end-screen statistics the presentation code reports.
    /// </summary>
    public class LevelManager : Behaviour
    {
        private static Frame.WorldStatic<LevelManager> s_instance;
        public static LevelManager? instance { get => s_instance.Value; set => s_instance.Value = value; }

        public Player.PlayerHealth? playerHealth;
        public Transform? player;
        public EnemyData? enemyData;
        public GameObject? AIAgent;
        public bool hasAI;
        public bool CanBite = true;
        public List<GameObject> zombie = new();

        public int enemyDeath;
        public int headShotCount;
        public int grenadeKillCount;

        public Transform? PlayerTransform
        {
            get
            {
                if (player == null && playerHealth != null) player = playerHealth.transform;
                return player;
            }
        }

        protected override void Awake()
        {
            if (instance == null) instance = this;
        }

        public virtual void EnemyKilled() => enemyDeath++;
        public virtual void HeadShot() => headShotCount++;
        public virtual void GrenadeKilled() => grenadeKillCount++;
        public virtual void CountWinStat() { }
        public virtual void CountLoseStat() { }
        public virtual void ShowZombieBiteCanvas() { }
        public virtual void GameGirlCallZombie(Vector3[] positions) { }
    }

    /// <summary>The level's enemy statistics (stand-in): the six values zombies read when they spawn.</summary>
    public class EnemyData : Behaviour
    {
        public int selectedLevel;
        public int yellowZombieMaxHealth = 500, yellowZombieDamage = 8;
        public int blueZombieMaxHealth = 150, blueZombieDamage = 5;
        public int bossMaxHealth = 3000, bossDamage = 15;
    }
}

namespace Holdout.Game.Player
{
    /// <summary>The player's hit points (stand-in).</summary>
    public class PlayerHealth : Behaviour
    {
        public int _maxHealth = 100;
        public int _currentHealth = 100;
        public bool isDead;
        public int hits;

        public virtual void TakeDamage(int damage)
        {
            hits++;
            _currentHealth = Math.Max(0, _currentHealth - damage);
            if (_currentHealth == 0) isDead = true;
        }
    }
}

namespace Holdout.Game.AimAssist
{
    /// <summary>Marks a collider object as something the aim assistance can pick (stand-in).</summary>
    public class AimAssistTarget : Behaviour
    {
    }
}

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
