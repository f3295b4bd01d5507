using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Frame;

namespace Holdout.Bench;

/// <summary>One headless frame of the menu scene: backdrop, idling figure, canvases, music, the cash label.</summary>
public sealed class MenuFrameBenchmark : Benchmark
{
    public override string Name => "menu-frame";
    private const double BudgetMs = 1000.0 / 60.0;

    public override void Setup()
    {
        EngineLoop.Reset(1, strict: false);
        Prefs.UseMemory();
        Screen.SetResolution(1280, 720, false);
        SceneManager.ClearRegistry();
        GameBoot.RegisterScenes();
        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(1 / 60f);
    }

    public override void Operation() => EngineLoop.Frame(1 / 60f);

    public override IEnumerable<(string key, object value)> Extra() => new (string, object)[] { ("budget_ms", BudgetMs) };
}

/// <summary>Forty floating damage numbers in the air at once, re-shown from their pool as they land.</summary>
public sealed class FloatingTextBenchmark : Benchmark
{
    public override string Name => "floating-text-40";
    private GameObjectPool m_pool = null!;
    private Transform m_holder = null!;
    private int m_frame;

    public override void Setup()
    {
        EngineLoop.Reset(1, strict: false);
        var template = GameObject.CreateTemplate("FloatingText");
        var ft = template.AddComponent<FloattingText>();
        ft.floatingText = template.AddComponent<WorldText>();
        ft.m_LifeTime = 0.66f;
        m_pool = new GameObjectPool(template);
        m_holder = new GameObject("Holder").transform;
        for (int i = 0; i < 40; i++) Spawn();
        EngineLoop.Frame(1 / 60f);
    }

    private void Spawn()
    {
        var copy = m_pool.SpawnObject(new Vector3(0, 2, 0), Quaternion.Identity, m_holder);
        copy.GetComponent<FloattingText>()!.ShowText("25", (m_frame & 1) == 0);
    }

    public override void Operation()
    {
        // keep forty in flight: one new text every frame replaces the one that landed
        m_frame++;
        if (m_pool.objectsInPool.Count > 0) Spawn();
        EngineLoop.Frame(1 / 60f);
    }
}
