using Holdout.Engine.Core;
using Holdout.Game.Content;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Frame;
using Holdout.Game.Levels;

namespace Holdout.Game.Content;

/// <summary>Registers the game's scenes by build index: 0 is the menu, n the level n.</summary>
public static class GameBoot
{
    /// <summary>Seconds a scene load takes at least, so the loading bar can be read rather than flash by.</summary>
    public const float MinimumLoadSeconds = 1.2f;

    /// <summary>
    /// Loads and checks every data file the game can use, so a broken one is refused at start (a
    /// <see cref="DataFileException"/> naming file, field and rule) and never in the middle of play.
    /// </summary>
    public static void LoadData()
    {
        _ = LevelCatalog.Shipped;
        _ = WeaponCatalog.Shipped;
        _ = Loot.LootTable.Shipped;
        _ = Screens.EndWaveReward.Shipped;
        _ = Economy.DailyRewardTable.Shipped;
        _ = Economy.MissionTable.Shipped;
        _ = Economy.AchievementTable.Shipped;
    }

    public static void RegisterScenes()
    {
        SceneManager.minimumLoadSeconds = MinimumLoadSeconds;
        SceneManager.Register(0, "Menu", MenuScene.Build);
        LevelScene.RegisterAll(LevelCatalog.Shipped);
        DemoScene.Register();
        LineupScene.Register();
    }
}
