using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Game.Levels;
using static Holdout.Game.Tests.LevelLoop.LevelFixture;

namespace Holdout.Game.Tests.LevelLoop;

public sealed class SteadyPlayAllocationTests
{
    /// <summary>
    /// A fight with the fastest weapon: bullets from the pool, hits, damage numbers, health bars, the zombies'
    /// recoveries and attacks, an emptied magazine's reload. Once the pools and tables have grown to the fight,
    /// a frame makes nothing on the main thread (a garbage collection in the middle of play is a hitch).
    /// </summary>
    [Fact]
    public void AFightInFullSwing_AllocatesNothingPerFrame_OnTheMainThread()
    {
        const int Minigun = 9;
        // the screen a test before may have left another size: the aim and the fire gate go by it
        Screen.width = 1280;
        Screen.height = 720;
        var f = Load(MakeLevel(1, W(6, 6), W(1, 0)), weapon: Minigun);
        // the player holds its ground and fires at the nearest zombie through the input layer
        Input.backend = new Holdout.Game.Bot.AutoplayInput { strafe = false, backAwayDistance = 0f };
        Assert.True(f.Until(() => f.spawner.state == ZombieSpawner.SpawnState.WAITING, 60f));
        var zombies = f.spawner.enemyList;
        void Frame()
        {
            // nobody dies, so the fight stays the same fight
            for (int i = 0; i < zombies.Count; i++) zombies[i]._maxHealth = zombies[i]._currentHealth = 1e7f;
            EngineLoop.Frame(Dt);
        }
        for (int i = 0; i < 1800; i++) Frame();
        var weapon = f.manager.PlayerTransform!.GetComponent<Holdout.Game.Player.Character>()!.equippedWeapon!;
        // three spells of play: a cost per frame or per shot shows in every one of them, while a one-off (a text
        // shown for the first time, a pool's last copy taken for the first time) can only spoil one
        var spells = new long[3];
        int last = weapon.GetAmmunitionCurrent();
        for (int s = 0; s < spells.Length; s++)
        {
            int shots = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                Frame();
                int now = weapon.GetAmmunitionCurrent();
                if (now < last) shots++;
                last = now;
            }
            spells[s] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(shots > 20, $"only {shots} shots in spell {s}");
        }
        Assert.True(spells.Min() == 0, $"bytes allocated in the three spells: {string.Join(", ", spells)}");
    }
}
