using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Enemies;
using Holdout.Game.Levels;

namespace Holdout.Game.Tests.LevelLoop;

/// <summary>
/// A level scene built in code from a level of the test's own, on a shipped map, played frame by frame by a
/// scripted player that shoots the nearest zombie.
/// </summary>
public sealed class LevelFixture
{
    public const float Dt = 1f / 60f;

    public LevelManager manager = null!;
    public ZombieSpawner spawner = null!;
    public ScriptedPlayer script = null!;

    public static Wave W(int yellow, int blue, int bossId = 0)
        => new() { yellowZombie = yellow, blueZombie = blue, bossId = bossId, bossAmount = bossId > 0 ? 1 : 0, enemiesAmount = yellow + blue + (bossId > 0 ? 1 : 0) };

    public static Levels.Level MakeLevel(int number, params Wave[] waves) => new()
    {
        level = number,
        totalWave = waves.Length,
        totalZombie = waves.Sum(w => w.enemiesAmount),
        AIwave = 1,
        WeaponDropWave = new List<int> { 0 },
        wave = waves.ToList(),
        minWinCash = 300,
        maxWinCash = 500,
        map = "town",
    };

    /// <summary>Loads the level as build index <paramref name="level"/>.level with the given profile.</summary>
    /// <summary>Whether the analytics journal holds an event whose name starts with <paramref name="name"/>.</summary>
    public static bool Logged(string name)
        => Holdout.Game.Services.AnalyticsBridge.Journal.ReadAll().Any(r => r.name.StartsWith(name, StringComparison.Ordinal));

    public static LevelFixture Load(Levels.Level level, int currentLevel = 1, string? map = null, int weapon = 0)
    {
        map ??= string.IsNullOrEmpty(level.map) ? "town" : level.map;
        EngineLoop.Reset(7);
        Prefs.UseMemory();
        Holdout.Game.Services.AnalyticsBridge.UseMemoryJournal();
        Prefs.SetInt("SelectedLevel", level.level);
        Prefs.SetInt("CurrentLevel", currentLevel);
        if (weapon != 0) Prefs.SetInt("CurrentWeapon", weapon);
        var f = new LevelFixture();
        var catalog = LevelCatalog.Shipped;
        SceneManager.Register(level.level, "Test level", scene => f.manager = LevelScene.Build(scene, new LevelSceneSetup
        {
            level = level,
            map = catalog.Maps[map],
            enemyStats = catalog.EnemyStats,
        }));
        SceneManager.LoadSceneNow(level.level);
        f.spawner = f.manager.zombieSpawner!;
        f.script = f.manager.PlayerTransform!.gameObject.AddComponent<ScriptedPlayer>();
        return f;
    }

    public void Frames(int n) => EngineLoop.RunFrames(n, Dt);

    public void Seconds(float s) => EngineLoop.RunSeconds(s, Dt);

    public bool Until(Func<bool> condition, float maxSeconds) => EngineLoop.RunUntil(condition, maxSeconds, Dt);

    public Vector3 PlayerPosition => manager.PlayerTransform!.position;

    /// <summary>Zombies of the wave that are in play.</summary>
    public List<ZombieHealth> Alive()
        => spawner.enemyList.Where(z => !z.isDead && z.gameObject.activeInHierarchy).Distinct().ToList();

    /// <summary>Deals <paramref name="damage"/> to the zombie nearest the player; false when none is in play.</summary>
    public bool ShootNearest(float damage = 1e9f)
    {
        var alive = Alive();
        if (alive.Count == 0) return false;
        var p = PlayerPosition;
        var nearest = alive.OrderBy(z => Vector3.DistanceSquared(z.transform.position, p)).First();
        nearest.TakeDamage(damage);
        return true;
    }

    /// <summary>Kills <paramref name="count"/> zombies, one a frame, waiting for them to spawn.</summary>
    public void Kill(int count, float maxSeconds = 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Assert.True(Until(() => Alive().Count > 0, maxSeconds), $"no zombie to shoot after {i} kills");
            ShootNearest();
            Frames(1);
        }
    }

    /// <summary>Plays on, killing everything that spawns, until the condition holds.</summary>
    public bool PlayUntil(Func<bool> condition, float maxSeconds)
        => Until(() =>
        {
            if (condition()) return true;
            ShootNearest();
            return false;
        }, maxSeconds);
}

/// <summary>
/// What the tests ask of the player: by default it cannot be worn down and is not bitten, so the zombies
/// that reach it do not change the flow a test looks at.
/// </summary>
public sealed class ScriptedPlayer : Behaviour
{
    public bool immortal = true;
    public bool refuseBites = true;
    /// <summary>Goes on from the end-of-wave panel (next, then skip) after this many unscaled seconds; negative: never.</summary>
    public float continuePanelsAfter = 1.5f;
    [NonSerialized] private float m_panelOpen;

    protected override void Update()
    {
        var m = LevelManager.instance;
        if (m is null) return;
        if (refuseBites) m.CanBite = false;
        var panel = m.endWaveCanvas != null && m.endWaveCanvas.activeSelf ? m.endWaveCanvas.GetComponent<Screens.EndWaveManager>() : null;
        if (panel != null && continuePanelsAfter >= 0)
        {
            m_panelOpen += Time.unscaledDeltaTime;
            if (m_panelOpen >= continuePanelsAfter)
            {
                m_panelOpen = 0;
                panel.NextWaveButton();
                panel.SecondCanvasNoAdsButton();
            }
        }
        else m_panelOpen = 0;
        var h = m.playerHealth;
        if (immortal && h != null && !h.isDead) h._currentHealth = h._maxHealth;
    }
}
