using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player;

namespace Holdout.Game.Tests.Enemies;

/// <summary>
/// A tiny level for zombies: an open 40 m square of navigation map, the batch service, the zombie pool, the
/// level's enemy statistics of level 1 and a player standing at the origin.
/// </summary>
internal sealed class ZombieFixture
{
    public readonly MonoBatchService batch;
    public readonly SmartPool pool;
    public readonly LevelManager level;
    public readonly EnemyData data;
    public readonly PlayerHealth player;

    public ZombieFixture(int seed = 1)
    {
        EngineLoop.Reset(seed);
        Prefs.UseMemory();
        Prefs.SetInt("IsSFXOn", 1);
        batch = new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        Nav.Build(new NavBuildInput { minX = -20, minZ = -20, maxX = 20, maxZ = 20, cellSize = 0.5f, agentRadius = 0.4f });
        pool = new GameObject("SmartPool").AddComponent<SmartPool>();
        var manager = new GameObject("LevelManager");
        data = manager.AddComponent<EnemyData>();
        level = manager.AddComponent<LevelManager>();
        level.enemyData = data;
        // one point a hit, so the player's lost health counts the hits
        data.yellowZombieDamage = data.blueZombieDamage = data.bossDamage = 1;
        // the player: a kinematic capsule standing at the origin
        var p = new GameObject("Player") { tag = "Player" };
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        p.AddComponent<Rigidbody>().isKinematic = true;
        player = p.AddComponent<PlayerHealth>();
        level.playerHealth = player;
    }

    public Transform PlayerTransform => player.transform;

    /// <summary>Hits the player has taken (each zombie hit costs one point here).</summary>
    public int PlayerHits => player._maxHealth - player._currentHealth; // both 0 until the player's first frame

    public Zombie Spawn(ZombieKind kind, Vector3 at)
    {
        var template = ZombieTemplates.Current.Get(kind);
        var facing = MathX.LookRotation(PlayerTransform.position - at);
        return pool.Spawn(template, at, facing, null).GetComponent<Zombie>()!;
    }

    /// <summary>A zombie that stays where it is put (no destination to chase).</summary>
    public Zombie Standing(ZombieKind kind, Vector3 at)
    {
        var z = Spawn(kind, at);
        EngineLoop.Frame(1f / 60f); // first frame: batch registration
        return z;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
