using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Game.AimAssist;
using Holdout.Game.Content;
using Holdout.Game.Levels;
using Holdout.Game.Player;
using Holdout.Game.Bot;

namespace Holdout.Bench;

/// <summary>
/// One full frame of level play on the town map: a 40-zombie wave closing in on the player, who holds fire
/// with the minigun at whatever is nearest through the input layer. Bullets from the pool, hits, casings,
/// floating numbers, the aim lock on the look finger, the zombies' chase and attacks, the view motions of the
/// camera and the arms, and the allied soldier fighting beside the player. Nobody dies, so the frame stays
/// steady play.
/// </summary>
public sealed class SimPlayBench : Benchmark
{
    private const int Zombies = 40;
    private const int Minigun = 9;

    public override string Name => "sim-play-40";
    // long enough for the bullet, casing and text pools to reach their working size
    public override int WarmUp => 3000;

    private LevelManager m_manager = null!;
    private Character m_character = null!;
    private TargetSelector? m_selector;
    private int m_selectedFrames, m_frames;
    private int m_ammoDrops;
    private int m_lastAmmo = -1;
    private Holdout.Game.Allies.AIStateMachine? m_soldier;

    public override void Setup()
    {
        EngineLoop.Reset(7);
        Prefs.UseMemory();
        Prefs.SetInt("SelectedLevel", 1);
        Prefs.SetInt("CurrentLevel", 1);
        Prefs.SetInt("CurrentWeapon", Minigun);
        Prefs.SetFloat("Sensitivity", 0.1f);
        Screen.width = 1280;
        Screen.height = 720;
        var catalog = LevelCatalog.Shipped;
        var wave = new Wave { yellowZombie = Zombies / 2, blueZombie = Zombies - Zombies / 2, enemiesAmount = Zombies, delay = 0f };
        var level = new Level
        {
            level = 1, totalWave = 2, totalZombie = Zombies + 2, AIwave = 1, WeaponDropWave = new List<int> { 1 },
            wave = new List<Wave> { wave, new() { yellowZombie = 1, blueZombie = 1, enemiesAmount = 2 } },
            minWinCash = 300, maxWinCash = 500, map = "town",
        };
        SceneManager.Register(1, "Bench play", scene =>
        {
            m_manager = LevelScene.Build(scene, new LevelSceneSetup { level = level, map = catalog.Maps["town"], enemyStats = catalog.EnemyStats });
            m_manager.zombieSpawner!.maximumZombie = Zombies + 1;
        });
        SceneManager.LoadSceneNow(1);
        m_character = m_manager.PlayerTransform!.GetComponent<Character>()!;
        m_selector = m_character.aimLock != null ? m_character.aimLock.GetComponent<TargetSelector>() : null;
        // the bot holds its ground and fires at the nearest zombie
        Input.backend = new AutoplayInput { strafe = false, backAwayDistance = 0f };
        for (int i = 0; i < 60 * 60 && m_manager.zombieSpawner!.state != ZombieSpawner.SpawnState.WAITING; i++) Step();
        if (m_manager.zombieSpawner!.enemyList.Count != Zombies)
            throw new InvalidOperationException($"only {m_manager.zombieSpawner!.enemyList.Count} of {Zombies} zombies spawned");
        // the soldier fights beside the player (half the wave turns to it)
        m_manager.SpawnAI();
        m_soldier = m_manager.AIAgent?.GetComponent<Holdout.Game.Allies.AIStateMachine>();
        // crates falling and opened, and cash on the ground, as in a wave
        var at = m_manager.PlayerTransform!.position;
        m_manager.StartLevelCrateDrop(at + new Vector3(9, 0, 0));
        m_manager.StartWaveCrateDrop(at + new Vector3(-9, 0, 3));
        for (int i = 0; i < 6; i++)
            Holdout.Game.Loot.PickupPools.Spawn(Holdout.Game.Loot.LevelLoot.cashPickup!, at + new Vector3(12 + i, 0.8f, -12));
        // let them close in and the shooting start
        for (int i = 0; i < 600; i++) Step();
    }

    public override void Operation()
    {
        Step();
        m_frames++;
        if (m_selector != null && m_selector.Target != null) m_selectedFrames++;
        var weapon = m_character.equippedWeapon;
        if (weapon != null)
        {
            int ammo = weapon.GetAmmunitionCurrent();
            if (m_lastAmmo >= 0 && ammo < m_lastAmmo) m_ammoDrops++;
            m_lastAmmo = ammo;
        }
    }

    /// <summary>One frame in which nobody is worn down and the player is never bitten.</summary>
    private void Step()
    {
        var health = m_manager.playerHealth!;
        health._maxHealth = health._currentHealth = 1_000_000;
        m_manager.CanBite = false;
        if (m_soldier != null && m_soldier.GetComponent<Holdout.Game.Allies.AIHealth>() is { } ally) ally._currentHealth = 1_000_000;
        var list = m_manager.zombieSpawner!.enemyList;
        for (int i = 0; i < list.Count; i++)
        {
            var z = list[i];
            z._maxHealth = 1e7f;
            z._currentHealth = 1e7f;
        }
        EngineLoop.Frame(1f / 60f);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("scope", "level");
        yield return ("goal_ms", 1.5);
        yield return ("goal_alloc_bytes", 0);
        yield return ("zombies", m_manager.zombieSpawner!.enemyList.Count);
        yield return ("frames_firing", m_ammoDrops);
        yield return ("frames_with_target", m_selectedFrames);
        yield return ("frames", m_frames);
        yield return ("kills", m_manager.enemyDeath);
        yield return ("soldier_shots", m_soldier?.shots ?? 0);
        yield return ("view_motion", m_character.cameraWorldTransform!.GetComponent<Holdout.Game.Motion.MotionApplier>()?.MotionCount ?? 0);
        yield return ("crates", Holdout.Game.Loot.AirDrop.Active.Count);
        yield return ("pickups", Holdout.Game.Loot.DropItemBehaviour.Active.Count);
    }
}
