using Holdout.Engine.Core;
using Holdout.Game.Content;
using Holdout.Game.Levels;

namespace Holdout.Game.Content;

/// <summary>Registers the game's scenes by build index: 0 is the menu, n the level n.</summary>
public static class GameBoot
{
    /// <summary>Seconds a scene load takes at least, so the loading bar can be read rather than flash by.</summary>
    public const float MinimumLoadSeconds = 1.2f;

    public static void RegisterScenes()
    {
        SceneManager.minimumLoadSeconds = MinimumLoadSeconds;
        SceneManager.Register(0, "Menu", MenuScene.Build);
        LevelScene.RegisterAll(LevelCatalog.Shipped);
        // the loot and power-up tables are checked at start, like the levels: a broken file stops the game here
        _ = Loot.LootTable.Shipped;
        _ = Screens.EndWaveReward.Shipped;
    }
}
