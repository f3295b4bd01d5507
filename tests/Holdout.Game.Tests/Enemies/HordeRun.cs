/*
 * Simulates one large wave from a seed and reduces the final scene to a line of text that runs can
 * compare. Play builds the level, steps until the spawner has sent the wave, steps the requested
 * number of frames more, then hashes the transforms of the active objects. HordeChildProcess
 * prints the line and HordeDeterminismTests compares it between processes, so nothing that varies
 * from run to run may enter it.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Levels;

namespace Holdout.Game.Tests.Enemies;

/// <summary>
/// A horde big enough for every parallel path (agents, poses, collider poses) chasing a player who walks round
/// the town square and cannot die, summed up in one line: how many zombies, and a hash of where every active
/// object and bone stands.
/// </summary>
public static class HordeRun
{
    public static string Play(int seed, int zombies, int frames)
    {
        EngineLoop.Reset(seed, strict: true);
        Prefs.UseMemory();
        Prefs.SetInt("SelectedLevel", 1);
        Prefs.SetInt("CurrentLevel", 1);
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
        // Filled in by the scene callback, which LoadSceneNow runs before it returns; the lines
        // after it depend on that.
        LevelManager manager = null!;
        SceneManager.ClearRegistry();
        SceneManager.Register(1, "Horde", scene =>
        {
            manager = LevelScene.Build(scene, new LevelSceneSetup { level = level, map = catalog.Maps["town"], enemyStats = catalog.EnemyStats });
            // A limit above the wave's size lets the whole horde be alive together.
            manager.zombieSpawner!.maximumZombie = zombies + 1;
        });
        SceneManager.LoadSceneNow(1);
        var player = manager.PlayerTransform!;
        // Counts the frames of both loops, so the printed number also shows how long the wave took
        // to come in.
        int frame = 0;
        void Step()
        {
            // Time comes from the frame count and not from a clock, so the player walks the same
            // path in each process: a circle of radius 6, about 19 seconds a lap.
            float t = frame++ / 60f;
            player.position = new Vector3(6f * MathF.Cos(t * 0.33f), 0, 6f * MathF.Sin(t * 0.33f));
            var health = manager.playerHealth!;
            health._maxHealth = health._currentHealth = 1_000_000;
            // Keeps the bite interlude, which slows the game clock, from starting.
            manager.CanBite = false;
            EngineLoop.Frame(1f / 60f);
        }
        // the whole wave comes in, then the horde plays on
        for (int i = 0; i < 60 * 60 && manager.zombieSpawner!.state != ZombieSpawner.SpawnState.WAITING; i++) Step();
        for (int f = 0; f < frames; f++) Step();

        // The FNV-1a constants, applied to 32 bits at a time. The raw bits of each float go in, so
        // the smallest drift changes the result, and so does another order of visiting.
        ulong h = 14695981039346656037UL;
        void Mix(float v) { h ^= BitConverter.SingleToUInt32Bits(v); h *= 1099511628211UL; }
        void Visit(GameObject go)
        {
            // An inactive object is skipped together with its children, so pooled leftovers do not
            // affect the hash.
            if (!go.activeInHierarchy) return;
            var p = go.transform.position;
            var q = go.transform.rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            foreach (var ch in go.transform.m_children) Visit(ch.gameObject);
        }
        foreach (var r in World.Current.ActiveScene.m_roots) Visit(r);
        int alive = manager.zombieSpawner!.enemyList.Count;
        SceneManager.ClearRegistry();
        return string.Create(CultureInfo.InvariantCulture, $"zombies {alive} frames {frame} hash {h:x16}");
    }
}
