using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Game.Bot;
using Holdout.Game.Content;
using Holdout.Game.Levels;

namespace Holdout.Desktop.Render;

/// <summary>
/// The horde the renderer is measured on: a level on the town map whose wave of zombies has all come in and
/// closed round the player, who holds fire with the minigun at the nearest (casings, muzzle flashes, hits, damage
/// numbers), with the level's HUD. Nobody is worn down, so every frame is the same fight.
/// </summary>
internal static class HordeBenchmark
{
    private const int Minigun = 9;

    /// <summary>Builds the level and plays it until the horde is in; returns what keeps the fight going.</summary>
    public static HordeKeeper Build(int zombies)
    {
        Prefs.UseMemory();
        Prefs.SetInt("SelectedLevel", 1);
        Prefs.SetInt("CurrentLevel", 1);
        Prefs.SetInt("CurrentWeapon", Minigun);
        Prefs.SetFloat("Sensitivity", 0.1f);
        var catalog = LevelCatalog.Shipped;
        var level = new Level
        {
            level = 1, totalWave = 2, totalZombie = zombies + 2, AIwave = 1, WeaponDropWave = new List<int> { 1 },
            wave = new List<Wave>
            {
                new() { yellowZombie = zombies / 2, blueZombie = zombies - zombies / 2, enemiesAmount = zombies, delay = 0f },
                new() { yellowZombie = 1, blueZombie = 1, enemiesAmount = 2 },
            },
            minWinCash = 300, maxWinCash = 500, map = "town",
        };
        LevelManager manager = null!;
        SceneManager.Register(RenderBenchmark.BenchScene, "Horde", scene =>
        {
            manager = LevelScene.Build(scene, new LevelSceneSetup { level = level, map = catalog.Maps["town"], enemyStats = catalog.EnemyStats });
            manager.zombieSpawner!.maximumZombie = zombies + 1;
        });
        SceneManager.LoadSceneNow(RenderBenchmark.BenchScene);
        // the bot holds its ground and fires at the nearest zombie
        Holdout.Engine.Input.Input.backend = new AutoplayInput { strafe = false, backAwayDistance = 0f };
        var keeper = new GameObject("Horde keeper").AddComponent<HordeKeeper>();
        keeper.manager = manager;
        for (int i = 0; i < 60 * 60 && manager.zombieSpawner!.state != ZombieSpawner.SpawnState.WAITING; i++) EngineLoop.Frame(1f / 60f);
        // let them close in and the shooting start
        for (int i = 0; i < 600; i++) EngineLoop.Frame(1f / 60f);
        return keeper;
    }
}

/// <summary>Keeps the player and the horde from being worn down, and counts the zombies the camera sees.</summary>
internal sealed class HordeKeeper : Behaviour
{
    public LevelManager? manager;

    protected override void Update()
    {
        var m = manager;
        if (m == null) return;
        var health = m.playerHealth;
        if (health != null) health._maxHealth = health._currentHealth = 1_000_000;
        m.CanBite = false;
        var list = m.zombieSpawner!.enemyList;
        for (int i = 0; i < list.Count; i++)
        {
            var z = list[i];
            z._maxHealth = 1e7f;
            z._currentHealth = 1e7f;
        }
    }

    public int Zombies => manager?.zombieSpawner?.enemyList.Count ?? 0;

    /// <summary>Zombies whose middle lies in the main camera's view.</summary>
    public int InView()
    {
        var cam = Camera.main;
        var m = manager;
        if (cam is null || m == null) return 0;
        int n = 0;
        foreach (var z in m.zombieSpawner!.enemyList)
        {
            var p = cam.WorldToScreenPoint(z.transform.position + new Vector3(0, 1f, 0));
            if (p.Z > cam.nearClipPlane && p.X >= 0 && p.Y >= 0 && p.X <= Screen.width && p.Y <= Screen.height) n++;
        }
        return n;
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture, $"zombies={Zombies} in_view={InView()}");
}
