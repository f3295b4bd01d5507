/*
 * Shows how frame time grows with the size of a chasing crowd, by running one scene with 40, 200
 * and 1000 zombies. The abstract base builds the scene and runs the measured frame, while the
 * subclasses supply the name, the count, the time goal and, for the largest, its own iteration
 * numbers. Setup prepares navigation, pool, level and player before it spawns anyone, then
 * simulates five seconds so that measuring starts in the middle of the chase. BenchCircler moves
 * the player each frame, which keeps the zombies' target from standing still.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player;
using Holdout.Game.Enemies;

namespace Holdout.Bench;

/// <summary>Walks the player round a circle, so the crowd keeps chasing, turning and swinging.</summary>
public sealed class BenchCircler : Behaviour
{
    /// <summary>
    /// The radius must not be zero: it divides the speed in Update, and the position would become
    /// NaN.
    /// </summary>
    public float radius = 8f, speed = 3f;
    [NonSerialized] private float m_angle;

    protected override void Update()
    {
        // Speed over radius is the turning rate: 3 / 8 = 0.375 radians a second, a full lap in
        // about 16.8 s.
        m_angle += speed / radius * Time.deltaTime;
        // Computed afresh from the angle, so rounding cannot push the player off the circle. The
        // first update moves it from the origin to the circle, near (8, 0, 0).
        transform.position = new Vector3(MathF.Cos(m_angle) * radius, 0, MathF.Sin(m_angle) * radius);
    }
}

/// <summary>
/// One frame (1/60 s) of N zombies chasing a moving player on an open 60 m map: navigation, animators, batched
/// ticks of the zombies and their health, hitbox contacts. The player never dies and nobody is killed.
/// </summary>
public abstract class ZombieBench : Benchmark
{
    protected abstract int Count { get; }
    protected abstract double GoalMs { get; }

    public override void Setup()
    {
        EngineLoop.Reset(7, strict: true);
        Prefs.UseMemory();
        Prefs.SetInt("IsSFXOn", 1);
        Prefs.SetInt("PlayerMaxHealthLevel", 50_000_000); // the player outlives the benchmark
        new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        // 60 m at 0.5 m a cell makes 120 cells along each side.
        Nav.Build(new NavBuildInput { minX = -30, minZ = -30, maxX = 30, maxZ = 30, cellSize = 0.5f, agentRadius = 0.4f });
        var pool = new GameObject("SmartPool").AddComponent<SmartPool>();
        var manager = new GameObject("LevelManager");
        var data = manager.AddComponent<EnemyData>();
        var level = manager.AddComponent<LevelManager>();
        level.enemyData = data;
        var p = new GameObject("Player") { tag = "Player" };
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        // Kinematic, because BenchCircler writes the position itself and contact forces must not
        // push the player off its path.
        p.AddComponent<Rigidbody>().isKinematic = true;
        p.AddComponent<BenchCircler>();
        var health = p.AddComponent<PlayerHealth>();
        health._maxHealth = health._currentHealth = int.MaxValue;
        level.playerHealth = health;
        level.CanBite = false;

        var yellow = ZombieTemplates.Current.Get(ZombieKind.Yellow);
        var blue = ZombieTemplates.Current.Get(ZombieKind.Blue);
        for (int i = 0; i < Count; i++)
        {
            // Each index turns about 137.5 degrees further, which scatters neighbours round the
            // player. The radius climbs from 10 to about 24.85 and starts again every 97 zombies,
            // so all spawn inside the 30 m bounds. No random numbers are drawn here, so the layout
            // is the same on each run.
            float a = i * 2.399963f, r = 10f + 15f * (i % 97) / 97f;
            var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            // Even indices take the first template and odd ones the second, an equal split for the
            // even counts used here.
            pool.Spawn(i % 2 == 0 ? yellow : blue, at, Quaternion.Identity, null);
        }
        EngineLoop.RunSeconds(5f); // let the crowd reach the player and settle into chasing
    }

    public override void Operation() => EngineLoop.Frame(1f / 60f);

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("zombies", Count);
        // Only reported beside the result; nothing here compares the measured time with it.
        yield return ("goal_ms", GoalMs);
    }
}

public sealed class Zombies40 : ZombieBench
{
    public override string Name => "zombies-40";
    protected override int Count => 40;
    protected override double GoalMs => 1.0;
}

public sealed class Zombies200 : ZombieBench
{
    public override string Name => "zombies-200";
    protected override int Count => 200;
    protected override double GoalMs => 4.0;
}

public sealed class Zombies1000 : ZombieBench
{
    public override string Name => "zombies-1000";
    /// <summary>
    /// With one 1/60 s frame per Operation, 600 iterations cover 10 simulated seconds and 120 cover
    /// 2.
    /// </summary>
    public override int Iterations => 600;
    public override int WarmUp => 120;
    protected override int Count => 1000;
    /// <summary>
    /// About the whole of one frame at 60 frames a second (1000 / 60 = 16.67 ms).
    /// </summary>
    protected override double GoalMs => 16.7;
}
