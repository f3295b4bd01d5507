/*
 * Runs the chase and the deaths of both sides, and builds the objects that take part.
 * PendingZombieTemplates wires a NavAgent, a ZombieHealth and a Zombie onto one root, and Zombie
 * then steers the agent to the player's transform taken from LevelManager. Damage enters through
 * the two TakeDamage methods, which guard against a second death and report to LevelManager. A
 * killed zombie stays where it fell for a moment, then goes back to SmartPool, so the state of a
 * life is set up in OnEnable.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Game.Frame;
using Holdout.Game.Levels;

// Stand-ins for layers and classes that other people are building right now. Each block goes when the
// real one lands.

// ---- zombies ----
namespace Holdout.Game.Enemies
{
    /// <summary>Chases the player on the navigation map.</summary>
    public sealed class Zombie : BatchedMonobehaviour
    {
        public NavAgent? navMeshAgent;
        public ZombieHealth? zombieHealth;
        public bool isBoss, isYellow, isBlue;
        public float moveSpeed = 2.5f;
        [NonSerialized] public Transform? playerPosition;

        public NavAgent? Agent => navMeshAgent;

        protected override void OnEnable()
        {
            base.OnEnable();
            var m = LevelManager.instance;
            if (m is null) return;
            playerPosition = m.PlayerTransform;
            var data = m.enemyData;
            // Boss is tested first, then yellow; a zombie with neither flag gets the blue value,
            // even if isBlue is false. Only the maximum is written here, and ZombieHealth.OnEnable
            // copies it into the current health.
            if (data != null && zombieHealth != null)
                zombieHealth._maxHealth = isBoss ? data.bossMaxHealth : isYellow ? data.yellowZombieMaxHealth : data.blueZombieMaxHealth;
        }

        public override void BatchedUpdate()
        {
            if (navMeshAgent is null || playerPosition is null) return;
            bool dead = zombieHealth != null && zombieHealth.isDead;
            // A dead zombie stops and gets no new destination, so the body rests in place until
            // DestroyBody removes it.
            navMeshAgent.speed = dead ? 0f : moveSpeed;
            if (!dead) navMeshAgent.SetDestination(playerPosition.position);
        }

        public void ZombieBiteEnd() { }
    }

    /// <summary>Health: dies at 0, counts the kill, goes back to the pool 3 s later.</summary>
    public sealed class ZombieHealth : BatchedMonobehaviour
    {
        public float _maxHealth = 100f;
        public float _currentHealth;
        public bool isDead;
        public bool isHit;
        public readonly WaitSeconds removeBody = new(3f);

        public bool IsDead => isDead;
        public bool IsHit => isHit;

        /// <summary>
        /// A pooled body is enabled again for its next life. Without this reset it would still be
        /// marked dead, and TakeDamage would ignore each hit.
        /// </summary>
        protected override void OnEnable()
        {
            base.OnEnable();
            isDead = false;
            isHit = false;
            _currentHealth = _maxHealth;
        }

        public void HeadShot() { }

        public void TakeDamage(float damageAmount)
        {
            // Hits on a body that is still lying there must not count a second kill or start a
            // second DestroyBody.
            if (isDead) return;
            _currentHealth -= damageAmount;
            // With 100 health and hits of 40 the value runs 60, 20, -20, and the third hit kills.
            // The health is not clamped, so it can stay below zero.
            if (_currentHealth > 0) return;
            isDead = true;
            var m = LevelManager.instance;
            if (m != null) m.EnemyKilled();
            StartRoutine(DestroyBody());
        }

        private System.Collections.IEnumerator DestroyBody()
        {
            yield return removeBody;
            var pool = SmartPool.instance;
            // Without a pool the object is only switched off, not destroyed.
            if (pool != null) pool.Despawn(gameObject);
            else gameObject.SetActive(false);
        }
    }
}

// ---- player ----
namespace Holdout.Game.Player
{
    public sealed class PlayerHealth : Behaviour
    {
        public int _maxHealth = 100;
        public int _currentHealth = 100;
        public bool isDead;
        public int hits;

        public void TakeDamage(int damage)
        {
            if (isDead) return;
            hits++;
            // Clamped so that 5 health minus 20 damage gives 0.
            _currentHealth = Math.Max(0, _currentHealth - damage);
            var m = LevelManager.instance;
            if (m != null) m.OnPlayerGetHit();
            if (_currentHealth > 0) return;
            // Set before PlayerCheck, so damage dealt from inside that call returns at the guard
            // above.
            isDead = true;
            if (m != null) m.PlayerCheck();
        }

        /// <summary>
        /// A tenth of the health left, in whole numbers and at least 1: 100 loses 10, 95 loses 9,
        /// and 9 loses 1. The minimum is what lets bites finish the player off.
        /// </summary>
        public void TakeDamageBite() => TakeDamage(Math.Max(1, _currentHealth / 10));
    }

    public sealed class Character : Behaviour
    {
        public void PlayerDie() { }
    }

    /// <summary>A blood overlay that hides itself shortly after it is shown.</summary>
    public sealed class PlayerHitBleed : Behaviour
    {
        /// <summary>
        /// The timer starts on enabling, so the object has to be inactive before SetActive(true)
        /// can show it for another half second.
        /// </summary>
        protected override void OnEnable() => Invoke(() => gameObject.SetActive(false), 0.5f);
    }
}

namespace Holdout.Game.Content
{
    using Holdout.Engine.Physics;
    using Holdout.Engine.Rendering;
    using Holdout.Game.Player;

    /// <summary>The player: a capsule with its health and the camera at eye height.</summary>
    public static class PlayerBuilder
    {
        /// <summary>
        /// The position is where the feet stand: the capsule's centre lies 1 above it and the
        /// camera 1.6 above it.
        /// </summary>
        public static GameObject Build(Vector3 position, Quaternion rotation)
        {
            var root = new GameObject("Player") { tag = "Player" };
            root.transform.position = position;
            root.transform.rotation = rotation;
            var body = root.AddComponent<CapsuleCollider>();
            body.center = new Vector3(0, 1f, 0);
            root.AddComponent<PlayerHealth>();
            root.AddComponent<Character>();
            var eye = root.CreateChild("Camera");
            eye.tag = "MainCamera";
            eye.transform.localPosition = new Vector3(0, 1.6f, 0);
            eye.AddComponent<Camera>();
            return root;
        }
    }
}

namespace Holdout.Game.Content.Zombies
{
    using Holdout.Engine.Physics;
    using Holdout.Engine.Rendering;
    using Holdout.Game.Enemies;

    /// <summary>Plain chasing zombies until the real templates land.</summary>
    public static class PendingZombieTemplates
    {
        public static GameObject Build(string name, bool yellow, bool boss, Color shirt)
        {
            var t = GameObject.CreateTemplate(name);
            t.tag = "EnemyCount";
            var agent = t.AddComponent<NavAgent>();
            agent.radius = 0.4f;
            var health = t.AddComponent<ZombieHealth>();
            var z = t.AddComponent<Zombie>();
            z.navMeshAgent = agent;
            z.zombieHealth = health;
            // Exactly one of the three flags ends up true, and boss wins: yellow and boss together
            // give only isBoss.
            z.isYellow = yellow && !boss;
            z.isBlue = !yellow && !boss;
            z.isBoss = boss;
            var body = t.CreateChild("Body");
            // The colliders sit on the Body and Head children and the health on the root, so a hit
            // has to search its parents for ZombieHealth. The child's tag tells a head hit from a
            // body hit.
            body.tag = "Enemy";
            body.transform.localPosition = new Vector3(0, 0.9f, 0);
            body.transform.localScale = new Vector3(0.5f, boss ? 1.2f : 0.9f, 0.35f);
            MeshRenderer.AddPrimitive(body, PrimitiveType.Capsule, new Material(name) { color = shirt });
            body.AddComponent<CapsuleCollider>();
            var head = t.CreateChild("Head");
            head.tag = "Head";
            head.transform.localPosition = new Vector3(0, boss ? 2.3f : 1.65f, 0);
            head.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            MeshRenderer.AddPrimitive(head, PrimitiveType.Sphere, new Material("Skin") { color = new Color(0.45f, 0.55f, 0.4f) });
            head.AddComponent<SphereCollider>();
            return t;
        }
    }
}
