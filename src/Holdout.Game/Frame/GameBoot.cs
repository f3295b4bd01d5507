using Holdout.Engine.Core;
using Holdout.Game.Content;
using Holdout.Game.Levels;

namespace Holdout.Game.Frame;

/// <summary>Registers the game's scenes by build index: 0 is the menu, n the level n.</summary>
public static class GameBoot
{
    public static void RegisterScenes()
    {
        SceneManager.Register(0, "Menu", MenuScene.Build);
        LevelScene.RegisterAll(LevelCatalog.Shipped);
    }
}
