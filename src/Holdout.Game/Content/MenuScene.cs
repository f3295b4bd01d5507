using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Content;

/// <summary>Builds the menu scene (build index 0): the persistent batch service and the profile components.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        new GameObject("GameData").AddComponent<GameData>();
        var cash = new GameObject("CashData").AddComponent<CashData>();
        cash.cashTextTransform = cash.gameObject.CreateChild("CashText").transform;
    }
}
