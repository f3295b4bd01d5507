using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Levels;

namespace Holdout.Bench;

/// <summary>
/// One frame of a level on the town map with this many zombies chasing the player, who walks a loop round the
/// square. The spawner's cap is raised to let them all in; nobody dies, so the frame is steady play.
/// </summary>
public abstract class LevelBench : Benchmark
{
    protected abstract int Zombies { get; }
    protected abstract double GoalMs { get; }
    protected virtual double GoalP99Ms => 0;
    private LevelManager m_manager = null!;
    private Transform m_player = null!;
    private int m_frame;

    public override string Name => $"sim-level-{Zombies}";
    public override int Iterations => Zombies >= 2000 ? 300 : Zombies >= 1000 ? 600 : 2000;
    // the horde takes a while to close in: contact and pair tables grow until it has
    public override int WarmUp => 1500;

    public override void Setup()
    {
        // as the game does at start: the physics library's first contacts (its one-off set-up for each pair of
        // shapes) are met in a made-up scene in a world thrown away, not in the first frame a crate is touched
        EngineLoop.Reset(1);
        Holdout.Engine.Physics.PhysicsRehearsal.Run();
        EngineLoop.Reset(7);
        Prefs.UseMemory();
        Prefs.SetInt("SelectedLevel", 1);
        Prefs.SetInt("CurrentLevel", 1);
        var catalog = LevelCatalog.Shipped;
        int yellow = Zombies / 2;
        var wave = new Wave { yellowZombie = yellow, blueZombie = Zombies - yellow, enemiesAmount = Zombies, delay = 0f };
        var level = new Level
        {
            level = 1, totalWave = 2, totalZombie = Zombies + 2, AIwave = 1, WeaponDropWave = new List<int> { 1 },
            wave = new List<Wave> { wave, new() { yellowZombie = 1, blueZombie = 1, enemiesAmount = 2 } },
            minWinCash = 300, maxWinCash = 500, map = "town",
        };
        SceneManager.Register(1, "Bench level", scene =>
        {
            m_manager = LevelScene.Build(scene, new LevelSceneSetup { level = level, map = catalog.Maps["town"], enemyStats = catalog.EnemyStats });
            m_manager.zombieSpawner!.maximumZombie = Zombies + 1;
        });
        SceneManager.LoadSceneNow(1);
        // the player's walk crosses the crates that drop: their weapon page would stop play (time scale 0) and
        // the frames measured after it would be idle ones
        m_manager.popupWeaponPage = null;
        m_player = m_manager.PlayerTransform!;
        // until the whole wave is in play
        for (int i = 0; i < 60 * 60 && m_manager.zombieSpawner!.state != ZombieSpawner.SpawnState.WAITING; i++) Step();
        if (m_manager.zombieSpawner!.enemyList.Count != Zombies)
            throw new InvalidOperationException($"only {m_manager.zombieSpawner!.enemyList.Count} of {Zombies} zombies spawned");
    }

    public override void Operation()
    {
        // the player walks round the square at about 2 m/s
        float t = m_frame++ / 60f;
        m_player.position = new Vector3(6f * MathF.Cos(t * 0.33f), 0, 6f * MathF.Sin(t * 0.33f));
        Step();
    }

    /// <summary>One frame of play in which the player is not worn down and not bitten, so the level never stops.</summary>
    private void Step()
    {
        var health = m_manager.playerHealth!;
        health._maxHealth = health._currentHealth = 1_000_000;
        m_manager.CanBite = false;
        EngineLoop.Frame(1f / 60f);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("scope", "level");
        yield return ("goal_ms", GoalMs);
        if (GoalP99Ms > 0) yield return ("goal_p99_ms", GoalP99Ms);
        yield return ("zombies", m_manager.zombieSpawner!.enemyList.Count);
        yield return ("time_scale", Time.timeScale);
        var list = m_manager.zombieSpawner!.enemyList;
        float sum = 0f;
        foreach (var z in list) sum += Vector3.Distance(z.transform.position, m_player.position);
        yield return ("mean_distance_m", MathF.Round(sum / Math.Max(1, list.Count), 1));
        yield return ("batched", Holdout.Game.Frame.MonoBatchService.instance?.updateCount ?? 0);
    }
}

public sealed class Level40 : LevelBench
{
    protected override int Zombies => 40;
    protected override double GoalMs => 1.0;
}

public sealed class Level200 : LevelBench
{
    protected override int Zombies => 200;
    protected override double GoalMs => 1.5;
}

/// <summary>A step of the scale curve between the level benchmarks.</summary>
public sealed class Level500 : LevelBench
{
    protected override int Zombies => 500;
    protected override double GoalMs => 4.0;
}

public sealed class Level1000 : LevelBench
{
    protected override int Zombies => 1000;
    protected override double GoalMs => 8.0;
    protected override double GoalP99Ms => 12.0;
}

/// <summary>The far end of the scale curve: twice the horde the game is built for, still within a frame.</summary>
public sealed class Level2000 : LevelBench
{
    protected override int Zombies => 2000;
    protected override double GoalMs => 16.7;
}
