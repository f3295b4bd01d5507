/*
 * Counts down frame time while the level is neither paused nor won, and at zero asks the level
 * manager for a pop-up crate at a random point of the navigation map before starting the interval
 * again.
 */
using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Levels;

/// <summary>Drops a pop-up crate every 40 s of unpaused play.</summary>
public sealed class ItemDropTimeCounter : Behaviour
{
    public const float Interval = 40f;
    public float timeToDrop = Interval;
    public bool canDrop = true;

    protected override void Update()
    {
        var m = LevelManager.instance;
        if (m is null || m.isPause || m.win) return;
        if (timeToDrop <= 0f && canDrop)
        {
            var spawner = m.zombieSpawner;
            // Without a spawner there is no drop point, so the interval restarts with no crate.
            if (spawner != null) m.StartPopUpCrateDrop(spawner.GetRandomPosOnNavMap());
            timeToDrop = Interval;
            canDrop = true;
        }
        else timeToDrop -= Time.deltaTime;
    }

    public void ResetCounter()
    {
        timeToDrop = Interval;
        canDrop = true;
    }
}
