using Holdout.Engine.Core;
using Holdout.Game.Levels;

namespace Holdout.Game.Screens;

/// <summary>Passes the end-screen animations' events on to the level manager.</summary>
public sealed class UIAnimationEvent : Behaviour
{
    public void CountWinStat()
    {
        var level = LevelManager.instance;
        if (level != null) level.CountWinStat();
    }

    public void CountLoseStat()
    {
        var level = LevelManager.instance;
        if (level != null) level.CountLoseStat();
    }
}
