/*
 * Plays small made-up levels and the shipped ones frame by frame, and checks waves, counters,
 * wins, losses, crates, cash and stored progress. Load builds a level and returns a fixture
 * exposing the manager, the spawner and the scripted player; a test then moves the game on with
 * Frames, Seconds, Until, PlayUntil and the kill helpers, and reads results between steps. W takes
 * the yellow count, the blue count and an optional bossId. Prefs, Time and SceneManager are
 * static, so Load comes before a test reads or changes them, and stored counters are compared as
 * absolute numbers.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Levels;
using static Holdout.Game.Tests.LevelLoop.LevelFixture;
using Holdout.Game.Enemies;
using Holdout.Game.Loot;
using Holdout.Game.Screens;

namespace Holdout.Game.Tests.LevelLoop;

public sealed class WaveStartAndCounterTests
{
    /// <summary>
    /// The two-second delay is bracketed from both sides: nothing may have spawned after one frame
    /// plus 1.9 s, and something must have within the next 0.2 s.
    /// </summary>
    [Fact]
    public void FirstWave_StartsTwoSecondsAfterTheFirstFrame_AndTheCounterFollows()
    {
        var f = Load(MakeLevel(1, W(2, 6), W(3, 9), W(4, 10), W(4, 10, bossId: 3)));
        // One frame is run before the texts are read. The counter then covers the first wave, 2 +
        // 6 = 8, and not the whole level, while the bar shows 0 of 4 because no wave has begun to
        // spawn.
        f.Frames(1);
        Assert.Equal("8 ZOMBIES LEFT", f.manager.enemyLeft!.text);
        Assert.Equal("0/4", f.spawner._wavebarText!.text);

        f.Seconds(1.9f);
        Assert.Empty(f.spawner.enemyList);
        Assert.Equal(ZombieSpawner.SpawnState.COUNTING, f.spawner.state);

        Assert.True(f.Until(() => f.spawner.enemyList.Count > 0, 0.2f));
        // Time.time is read as an absolute here, so this range holds only while the level's clock
        // starts at about zero.
        Assert.InRange(Time.time, 1.99f, 2.05f);
        Assert.Equal("1/4", f.spawner._wavebarText.text);
    }

    /// <summary>
    /// The pools are sized by the largest count of each colour in one wave, not by the sum: yellow
    /// max(2, 3) = 3 and blue max(3, 5) = 5.
    /// </summary>
    [Fact]
    public void ALoadedLevel_HoldsTheZombiesOfItsBiggestWave_AndTheWaveMakesNoneOfItsOwn()
    {
        var f = Load(MakeLevel(1, W(2, 3), W(3, 5)));
        var pools = Holdout.Game.Frame.SmartPool.instance!.pools!;
        // ToList takes a snapshot before the wave starts. Spawning draws from the pool, so the
        // live collection could not be compared with the spawned zombies afterwards.
        var yellow = pools[f.spawner.yellowZombiePrefab!].inactive.ToList();
        var blue = pools[f.spawner.blueZombiePrefab!].inactive.ToList();
        Assert.Equal((3, 5), (yellow.Count, blue.Count));
        Assert.True(f.Until(() => f.spawner.yellowSpawned.Count == 2 && f.spawner.blueSpawned.Count == 3, 10f));
        // The sequences are compared element by element, so the wave must hand out the very
        // objects made at load, from the front of the pool and in order.
        Assert.Equal(yellow.Take(2), f.spawner.yellowSpawned);
        Assert.Equal(blue.Take(3), f.spawner.blueSpawned);
    }

    /// <summary>
    /// Steps come half a second apart. The quarter-second offset puts each sample in the middle of
    /// a step, so a frame more or less cannot move a spawn into the neighbouring sample.
    /// </summary>
    [Fact]
    public void SpawnSteps_PairYellowAndBlue_ThenOnlyBlue_ThenOnlyWait()
    {
        var f = Load(MakeLevel(1, W(3, 5), W(1, 1)));
        Assert.True(f.Until(() => f.spawner.enemyList.Count > 0, 3f));
        f.Seconds(0.25f); // sample between steps
        var counts = new List<(int yellow, int blue)>();
        for (int step = 0; step < 8; step++)
        {
            counts.Add((f.spawner.yellowSpawned.Count, f.spawner.blueSpawned.Count));
            f.Seconds(0.5f);
        }
        // Three pairs use up the 3 yellows, two steps bring the remaining 5 - 3 = 2 blues alone,
        // and the last three samples stay at (3, 5): 3 + 2 + 3 = 8 samples.
        Assert.Equal(new[] { (1, 1), (2, 2), (3, 3), (3, 4), (3, 5), (3, 5), (3, 5), (3, 5) }, counts);
        Assert.Equal(ZombieSpawner.SpawnState.WAITING, f.spawner.state);
    }

    [Fact]
    public void RemainingLine_CountsDown_SingularAtOne_PluralAtZero_AndTheProfileCountsKills()
    {
        // The first wave has three zombies, one for each text expected. The second wave keeps the
        // third kill from winning the level.
        var f = Load(MakeLevel(1, W(1, 2), W(1, 1)));
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            f.Kill(1);
            seen.Add(f.manager.enemyLeft!.text);
        }
        Assert.Equal(new[] { "2 ZOMBIES LEFT", "1 ZOMBIE LEFT", "0 ZOMBIES LEFT" }, seen);
        // Both stored counters must stand at zero after Load for an exact 3 to come out here.
        Assert.Equal(3, Prefs.GetInt("KillCount"));
        Assert.Equal(3, Prefs.GetInt("MissionKillCount"));
    }

    [Fact]
    public void WaveCleared_ShowsTheMessage_ThePanel_ThenTheNextWaveWithItsCount()
    {
        // The first wave has two zombies and the second has 2 + 3 = 5, so a counter that kept the
        // old wave's number or added the two up would show in the text.
        var f = Load(MakeLevel(1, W(1, 1), W(2, 3), W(1, 1)));
        f.Kill(2);
        Assert.True(f.Until(() => f.manager.popupText!.text == "Wave 1 Cleared!", 1f));
        Assert.True(f.Until(() => f.manager.endWaveCanvas!.activeSelf, 3f), "the end-of-wave panel opens after the message");
        // Play is paused while the panel is open, and the message line has to be hidden by then;
        // the pause is lifted again once the next wave is current.
        Assert.True(f.manager.isPause);
        Assert.False(f.manager.popupText!.gameObject.activeSelf);

        // the scripted player goes on from the panel; the next wave counts its own zombies
        Assert.True(f.Until(() => f.spawner.currentWave == 1, 5f));
        Assert.False(f.manager.isPause);
        Assert.Equal("5 ZOMBIES LEFT", f.manager.enemyLeft!.text);
        // Waits for the new wave's first zombie before reading the bar, which should then name
        // wave 2 of 3.
        Assert.True(f.Until(() => f.spawner.enemyList.Count > 0, 3f));
        Assert.Equal("2/3", f.spawner._wavebarText!.text);
    }
    [Fact]
    public void AMessageEndingDuringTheWaveClearedMessage_DoesNotHoldUpThePanel()
    {
        // One zombie a wave is enough: a single kill clears the wave at a moment the test picks.
        var f = Load(MakeLevel(1, W(1, 0), W(1, 0)));
        Assert.True(f.Until(() => f.Alive().Count > 0, 3f));
        f.manager.ShowText(LevelManager.WaveCrateMessage); // pulses for 3 s, then hides the line
        // After this second the crate message has about two seconds left, so it ends while the
        // panel is still due. The panel has to open within 3 s of the kill all the same.
        f.Seconds(1f);
        f.Kill(1);
        Assert.True(f.Until(() => f.manager.endWaveCanvas!.activeSelf, 3f));
    }
}

public sealed class CapAndBossTests
{
    /// <summary>
    /// Thirty and thirty make 60 planned zombies against a cap of 40 alive. The 20 held back come
    /// in one by one as room is made.
    /// </summary>
    [Fact]
    public void SixtyZombieWave_HoldsAtForty_AndEachKillTopsUpOne()
    {
        var f = Load(MakeLevel(1, W(30, 30), W(1, 1)));
        Assert.True(f.Until(() => f.spawner.reachMaxZombie, 30f));
        // Two more seconds are four spawn steps, so a cap that merely slowed the spawner down
        // would be noticed.
        f.Seconds(2f);
        Assert.Equal(40, f.spawner.enemyList.Count);
        Assert.Equal(40, f.Alive().Count);

        // enemyList keeps the dead, so its count rises while the living stay at 40. For kill 1 it
        // is 40 right after the shot and 41 a frame later; for kill 20 it reaches 60, the whole
        // plan.
        for (int kill = 1; kill <= 20; kill++)
        {
            f.ShootNearest();
            Assert.Equal(39 + kill, f.spawner.enemyList.Count); // the new one comes at the end of the frame
            f.Frames(1);
            Assert.Equal(40 + kill, f.spawner.enemyList.Count);
            Assert.Equal(40, f.Alive().Count);
        }
        Assert.Equal((30, 30), (f.spawner.yellowSpawned.Count, f.spawner.blueSpawned.Count));

        // kills past the planned 60 bring no more
        f.ShootNearest();
        f.Frames(1);
        Assert.Equal(60, f.spawner.enemyList.Count);
        Assert.Equal(ZombieSpawner.SpawnState.WAITING, f.spawner.state);
        // Twenty kills in the loop, one after it and these 39 make 60, which clears the wave.
        f.Kill(39);
        Assert.True(f.Until(() => f.spawner.state == ZombieSpawner.SpawnState.ENDWAVE, 1f));
    }

    /// <summary>
    /// The special zombie is held back until the four ordinary ones are dead, and the wave may not
    /// end between the fourth kill and its own death.
    /// </summary>
    [Fact]
    public void BossWave_BringsItsSpecialZombieAtTheLastOrdinaryKill_AndEndsWithIt()
    {
        var f = Load(MakeLevel(1, W(2, 2, bossId: 3), W(1, 1)));
        // WAITING means that spawning is done, so the kills below cannot race with zombies still
        // to come.
        Assert.True(f.Until(() => f.spawner.state == ZombieSpawner.SpawnState.WAITING, 5f));
        f.Kill(3);
        Assert.False(f.spawner.bossSpawned);
        f.ShootNearest();
        // This is checked with no frame in between: the kill itself has to bring the special
        // zombie. It is the fifth entry in the list, 2 + 2 + 1.
        Assert.True(f.spawner.bossSpawned);
        Assert.Equal(5, f.spawner.enemyList.Count);
        Assert.Equal(LevelManager.BossMessage, f.manager.popupText!.text);
        // bossId counts from 1 and the array from 0, so bossId 3 is found at index 2. Comparing
        // just the start of the name tolerates a suffix on the spawned copy.
        Assert.StartsWith(f.spawner.bosses[2]!.name, f.spawner.enemyList[^1].name);
        Assert.Equal("1 ZOMBIE LEFT", f.manager.enemyLeft!.text);

        // Ten frames with the special zombie alive show that the wave does not count as cleared on
        // the ordinary kills alone.
        f.Frames(10);
        Assert.Equal(ZombieSpawner.SpawnState.WAITING, f.spawner.state);
        f.Kill(1);
        Assert.True(f.Until(() => f.spawner.state == ZombieSpawner.SpawnState.ENDWAVE, 1f));
    }

    [Fact]
    public void BossWaveWithoutItsTemplate_StillEnds()
    {
        var f = Load(MakeLevel(1, W(1, 0, bossId: 2), W(1, 1)));
        // Emptying the array after Load leaves bossId 2 with nothing to look up. The spawner has
        // to log that, still mark the special as spawned and let the wave end, or the level would
        // hang here.
        f.spawner.bosses = Array.Empty<Holdout.Engine.Core.GameObject?>();
        f.Kill(2);
        Assert.True(f.spawner.bossSpawned);
        Assert.True(Log.Contains("no special zombie for bossId 2"));
        Assert.True(f.Until(() => f.spawner.state == ZombieSpawner.SpawnState.ENDWAVE, 1f));
    }

    [Fact]
    public void ACappedBossWave_WhoseSpecialCallsZombies_StillEnds()
    {
        // forty ordinary zombies fill the cap, so the special comes once they are dead; the zombies it then
        // calls join the wave's list, which thereby holds more than the wave's own count
        var f = Load(MakeLevel(1, W(14, 26, bossId: 3), W(1, 1)));
        Assert.True(f.Until(() => f.spawner.reachMaxZombie, 30f));
        f.Kill(40);
        Assert.True(f.spawner.bossSpawned);
        // The two points lie 12 m to either side of the player.
        f.manager.GameGirlCallZombie(new[] { f.PlayerPosition + new Vector3(12, 0, 0), f.PlayerPosition + new Vector3(-12, 0, 0) });
        f.Seconds(2.1f);
        // The special zombie and the 20 it called make 21. The list then holds 40 + 1 + 20 = 61
        // entries against the wave's own 41, so an end condition that needs the two numbers to be
        // equal would not be met.
        f.Kill(21);
        Assert.True(f.Until(() => f.spawner.state == ZombieSpawner.SpawnState.ENDWAVE, 2f));
    }

    /// <summary>
    /// In a single wave of two, one kill leaves one zombie. The call adds 20 to the remaining count
    /// and to the level's total before the zombies have arrived: 1 + 20 = 21 left, 2 + 20 = 22 in
    /// total.
    /// </summary>
    [Fact]
    public void CalledZombies_RaiseTheCountByTwentyAtOnce_AndTheWinNeedsThem()
    {
        var f = Load(MakeLevel(1, W(1, 1)));
        f.Kill(1);
        var around = new[] { f.PlayerPosition + new Vector3(12, 0, 0), f.PlayerPosition + new Vector3(-12, 0, 0) };
        f.manager.GameGirlCallZombie(around);
        Assert.Equal("21 ZOMBIES LEFT", f.manager.enemyLeft!.text);
        Assert.Equal(22, f.manager.totalEnemy);
        Assert.Equal(3, f.spawner.enemyList.Count); // the first comes at once
        // The other 19 follow within these 2.1 s, taking the list from 3 to 22.
        f.Seconds(2.1f);
        Assert.Equal(22, f.spawner.enemyList.Count);

        // This makes 21 of 22 deaths, so the level must not be won yet; the original total of two
        // was passed long before.
        f.Kill(20);
        Assert.False(f.manager.win);
        f.Kill(1);
        Assert.True(f.manager.win);
    }
}

public sealed class WinAndLossTests
{
    [Fact]
    public void KillingTheLevelsTotal_Wins_WritesProgress_UnlocksWeaponTwo_AndShowsTheWinScreen()
    {
        var level = MakeLevel(3, W(2, 3), W(1, 2), W(2, 2, bossId: 1));
        var f = Load(level, currentLevel: 3);
        // No Kill call is made in this test: PlayUntil gets the zombies killed and the panels
        // passed by itself, within 120 s of play.
        Assert.True(f.PlayUntil(() => f.manager.win, 120f));
        Assert.Equal(level.totalZombie, f.manager.enemyDeath);
        Assert.Equal(4, Prefs.GetInt("CurrentLevel"));
        Assert.Equal(1, Prefs.GetInt("MapCount"));
        Assert.Equal(1, Prefs.GetInt("Weapon2"));
        // The reward is checked as a range, with 300 and 499 both allowed.
        Assert.InRange(Prefs.GetInt("LastRewardCash"), 300, 499);
        Assert.True(LevelFixture.Logged("Unlock_level_4"));
        Assert.True(LevelFixture.Logged("Win_level_3"));
        Assert.True(f.manager.isPause);

        // The win pauses play at once, but its screen follows about two seconds later and stops
        // the clock when it opens.
        Assert.False(f.manager.gameWinScreen!.activeSelf);
        Assert.True(f.Until(() => f.manager.gameWinScreen.activeSelf, 2.2f));
        Assert.Equal(0f, Time.timeScale);
        // the count-up runs on the stopped screen
        f.Seconds(1.2f);
        Assert.Equal(level.totalZombie.ToString(), f.manager.totalKillWin!.text);
    }

    [Fact]
    public void WinScreen_NextLevel_RaisesTheSelectedLevel_AndLoadsTheNextScene()
    {
        var f = Load(MakeLevel(1, W(1, 0)));
        // Scene index and level number match, so after level 1 the button asks for scene 2. It is
        // registered here with a bare marker object, which spares the test from building a real
        // level.
        SceneManager.Register(2, "Next", _ => new GameObject("NextMarker"));
        f.Kill(1);
        Assert.True(f.Until(() => f.manager.gameWinScreen!.activeSelf, 2.2f));
        f.manager.gameWinScreen!.GetComponent<GameWinScreen>()!.NextLevelButton();
        Assert.True(f.Until(() => SceneManager.GetActiveScene().buildIndex == 2, 5f));
        Assert.Equal(2, Prefs.GetInt("SelectedLevel"));
    }

    /// <summary>
    /// The stored progress of 5 is ahead of the level played. Winning level 2 must neither lower it
    /// to 3 nor count a new map, while the weapon unlock and the win event do not depend on
    /// progress.
    /// </summary>
    [Fact]
    public void WinningAnEarlierLevelAgain_LeavesProgress_ButStillUnlocksWeaponTwo()
    {
        var f = Load(MakeLevel(2, W(1, 1)), currentLevel: 5);
        f.Kill(2);
        Assert.True(f.manager.win);
        Assert.Equal(5, Prefs.GetInt("CurrentLevel"));
        Assert.Equal(0, Prefs.GetInt("MapCount"));
        Assert.Equal(1, Prefs.GetInt("Weapon2"));
        Assert.False(LevelFixture.Logged("Unlock_level_"));
        Assert.True(LevelFixture.Logged("Win_level_2"));
    }

    [Fact]
    public void DeathLosesTheLevel_WritesNoProgress_AndShowsTheLoseScreenAfterASecond()
    {
        var f = Load(MakeLevel(1, W(1, 3)));
        // Tests in which the player is to die clear this flag before dealing the damage.
        f.script.immortal = false;
        f.Kill(2);
        f.manager.playerHealth!.TakeDamage(10_000);
        Assert.True(f.manager.isPause);
        Assert.True(f.manager.extraCanvas!.interactable);
        Assert.Equal(0f, f.manager.fpsCanvas!.alpha);
        Assert.True(f.Until(() => f.manager.gameOverScreen!.activeSelf, 1.1f));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, Prefs.GetInt("CurrentLevel"));
        Assert.Equal(0, Prefs.GetInt("MapCount"));
        // With two kills a bonus level would have stored 2 x 50 = 100, so the zero shows that an
        // ordinary level pays nothing for a loss.
        Assert.Equal(0, Prefs.GetInt("BonusCash1"));
        Assert.True(LevelFixture.Logged("Lose_level_1"));
    }

    [Fact]
    public void LosingABonusLevel_StoresFiftyCashAKill()
    {
        // Of 20 zombies 17 are killed, which leaves the level unwon: 17 x 50 = 850, stored under a
        // key that ends in the level number.
        var level = MakeLevel(6, W(10, 10));
        level.bonusLevel = true;
        var f = Load(level, currentLevel: 6);
        f.script.immortal = false;
        f.Kill(17);
        f.manager.playerHealth!.TakeDamage(10_000);
        Assert.Equal(850, Prefs.GetInt("BonusCash6"));
    }

    /// <summary>
    /// The kill has already won the level when the damage lands. A death that counted would bring
    /// up its screen after about a second, ahead of the win screen, so the first of the two results
    /// has to stand.
    /// </summary>
    [Fact]
    public void DyingDuringTheWinDelay_StillWins()
    {
        var f = Load(MakeLevel(1, W(1, 0)));
        f.script.immortal = false;
        f.Kill(1);
        f.manager.playerHealth!.TakeDamage(10_000);
        Assert.True(f.Until(() => f.manager.gameWinScreen!.activeSelf, 2.2f));
        Assert.False(f.manager.gameOverScreen!.activeSelf);
    }
}

public sealed class CrateAndShopTests
{
    [Fact]
    public void WaveCrates_DropPastThirtyAndSixtyPercent_OnlyInWavesWithoutTheLevelCrate()
    {
        var level = MakeLevel(1, W(4, 6), W(4, 6));
        // Wave numbers in this list start at 0, so 1 names the second wave.
        level.WeaponDropWave = new List<int> { 1 };
        var f = Load(level);
        var crateAt = new List<int>();
        for (int kill = 1; kill <= 10; kill++)
        {
            // Comparing the count before and after each kill finds the kill that dropped a crate.
            int before = f.manager.WaveWeaponDropCrate.Count;
            f.Kill(1);
            if (f.manager.WaveWeaponDropCrate.Count > before) crateAt.Add(kill);
        }
        // The share has to be passed and not just reached: of ten zombies, 3 kills are exactly 30
        // percent and 6 exactly 60, so the crates come with kills 4 and 7.
        Assert.Equal(new[] { 4, 7 }, crateAt);
        // dropped 20 m above a point 5 to 15 m from the player
        foreach (var crate in f.manager.WaveWeaponDropCrate)
        {
            var d = crate.transform.position - f.PlayerPosition;
            // Height is left out by measuring across X and Z alone.
            Assert.InRange(new Vector2(d.X, d.Z).Length(), 5f, 15.5f);
        }

        // the second wave drops the level's crate instead
        Assert.True(f.Until(() => f.spawner.currentWave == 1, 8f));
        // The list held two crates in the first wave, so it has to be emptied when the wave
        // changes.
        Assert.Empty(f.manager.WaveWeaponDropCrate);
        Assert.False(f.spawner.CanDropFreeWeapon);
        f.Kill(10);
        Assert.Empty(f.manager.WaveWeaponDropCrate);
    }

    /// <summary>
    /// With four waves the shop wave is index 2, the third one. The break comes after that wave is
    /// cleared, and currentWave stays at 2 until the break is over.
    /// </summary>
    [Fact]
    public void ShopBreak_FollowsTheMiddleWave_AndHoldsTheNextWaveForItsMinute()
    {
        var f = Load(MakeLevel(1, W(1, 0), W(1, 0), W(1, 0), W(1, 0)));
        f.Frames(1);
        Assert.Equal(2, f.spawner.shopWave);
        bool ok = f.PlayUntil(() => f.spawner.shopStage && f.manager.coolDownTimer!.gameObject.activeSelf, 60f);
        Assert.True(ok, $"wave {f.spawner.currentWave} {f.spawner.state} shop {f.spawner.shopStage} kills {f.manager.enemyDeath} win {f.manager.win}");
        Assert.Equal(2, f.spawner.currentWave);
        Assert.True(f.spawner.shopCart!.activeSelf);

        // Halfway through the break the wave number must not have moved and no zombie may be
        // alive.
        f.Seconds(30f);
        Assert.Equal(2, f.spawner.currentWave);
        Assert.Empty(f.Alive());
        Assert.True(f.Until(() => !f.spawner.shopStage, 35f)); // the countdown ticks a second plus a frame: about 62 s in all
        Assert.Equal(3, f.spawner.currentWave);
        Assert.False(f.spawner.shopCart.activeSelf);
        Assert.True(f.Until(() => f.Alive().Count > 0, 3f));
    }
}

public sealed class CashDropTests
{
    /// <summary>
    /// Nine drops just gather in the list; adding the tenth empties it in the same call and sends
    /// them off. They start at different places, x from 8 to 17, yet have to arrive together.
    /// </summary>
    [Fact]
    public void TheTenthCashOnTheGround_SendsAllTenToThePlayer()
    {
        var f = Load(MakeLevel(1, W(1, 1)));
        f.Frames(1);
        var drops = new List<DropItemBehaviour>();
        for (int i = 0; i < 10; i++)
        {
            var go = new Holdout.Engine.Core.GameObject("Cash" + i);
            go.transform.position = new Vector3(8 + i, 0, 6);
            drops.Add(go.AddComponent<DropItemBehaviour>());
            f.spawner.AddCashToList(drops[i]);
            Assert.Equal(i < 9 ? i + 1 : 0, f.spawner.cashDrop.Count);
        }
        // The target is taken as the flight begins, and 0.6 s later each drop must be within a
        // centimetre of it.
        var target = f.PlayerPosition;
        f.Seconds(0.6f);
        Assert.All(drops, d => Assert.True(Vector3.Distance(d.transform.position, target) < 0.01f));
    }
}

public sealed class BiteInterludeTests
{
    [Fact]
    public void UnstoppedArrow_BitesTenPercent_ThenNoBiteForTenSeconds()
    {
        var f = Load(MakeLevel(1, W(5, 5)));
        // Lets the bite go through for this test, so that the arrow is left unstopped.
        f.script.refuseBites = false;
        f.Frames(1);
        var health = f.manager.playerHealth!;
        f.manager.ShowZombieBiteCanvas();
        Assert.Equal(0.2f, Time.timeScale);
        Assert.True(f.manager.zombieBiteCanvas!.activeSelf);

        Assert.True(f.Until(() => !f.manager.CanBite, 2.2f));
        Assert.Equal(1f, Time.timeScale);
        // Losing ten percent leaves nine tenths: a maximum of 100 would end at 90.
        Assert.Equal(health._maxHealth * 9 / 10, health._currentHealth);
        Assert.False(f.manager.zombieBiteCanvas.activeSelf);

        // 9.8 s and then 0.3 s more bracket the ten-second ban: still barred just before it ends,
        // allowed again just after.
        f.Seconds(9.8f);
        Assert.False(f.manager.CanBite);
        f.Seconds(0.3f);
        Assert.True(f.manager.CanBite);
    }
}

public sealed class SpawnRingTests
{
    [Fact]
    public void SpawnsAndCrates_LandInTheirRings()
    {
        var f = Load(MakeLevel(1, W(15, 15)));
        // Thirty zombies stay below the cap of 40, so the wave spawns in full and reaches WAITING
        // without a kill.
        Assert.True(f.Until(() => f.spawner.state == ZombieSpawner.SpawnState.WAITING, 30f));
        var p = f.PlayerPosition;
        // their first positions were the vertices picked; they have been walking since, so look at the picks
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(Vector3.Distance(f.spawner.RandomVertexInRing(10f, 20f), p), 10f, 20f);
            Assert.InRange(Vector3.Distance(f.spawner.GetRandomPosOnNavMap(), p), 5f, 15f);
        }
        // The fallback counter also has to be zero after 400 random picks, so that none of them
        // passed by way of the nearest-vertex rule.
        Assert.Equal(0, f.spawner.spawnFallbacks);
    }

    [Fact]
    public void ARingWithNoVertex_FallsBackToTheNearestVertex()
    {
        var f = Load(MakeLevel(1, W(1, 1)));
        f.Frames(1);
        // the map is 70 m across: nothing lies 200 to 300 m away
        var v = f.spawner.RandomVertexInRing(200f, 300f);
        Assert.Equal(1, f.spawner.spawnFallbacks);
        // With the ring far outside the map, the vertex nearest to it is the one farthest from the
        // player, hence Max. Distances are compared, to three decimals, because two vertices could
        // be equally far.
        float best = f.spawner.triangulation.vertices.Max(x => Vector3.Distance(x, f.PlayerPosition));
        Assert.Equal(best, Vector3.Distance(v, f.PlayerPosition), 3);
    }
}

public sealed class EnemyDataTests
{
    /// <summary>
    /// In these rows damage is a base times the level number: 8, 5 and 15 at level 1 become 32, 20
    /// and 60 at level 4. Health follows no such factor.
    /// </summary>
    [Theory]
    [InlineData(1, 300, 8, 150, 5, 2000, 15)]
    [InlineData(4, 2300, 32, 1340, 20, 70000, 60)]
    [InlineData(6, 13000, 48, 6600, 30, 250000, 90)]
    public void TableLevels_TakeTheirHealthAndMultipliedDamage(int level, int yh, int yd, int bh, int bd, int boh, int bod)
    {
        var f = Load(MakeLevel(level, W(1, 1)), currentLevel: level);
        var d = f.manager.enemyData!;
        Assert.Equal((yh, yd, bh, bd, boh, bod),
            (d.yellowZombieMaxHealth, d.yellowZombieDamage, d.blueZombieMaxHealth, d.blueZombieDamage, d.bossMaxHealth, d.bossDamage));
    }

    [Fact]
    public void LevelsOutsideTheTable_KeepTheirOwnValues()
    {
        var level = MakeLevel(9, W(1, 1));
        // Level 9 brings its own numbers, and a damage of 70 has to come out as 70, with no level
        // factor applied.
        level.enemyData = new EnemyStat { yellowZombieMaxHealth = 20000, yellowZombieDamage = 70, blueZombieMaxHealth = 9000, blueZombieDamage = 40, bossMaxHealth = 400000, bossDamage = 120 };
        var f = Load(level, currentLevel: 9);
        var d = f.manager.enemyData!;
        Assert.Equal((20000, 70, 400000), (d.yellowZombieMaxHealth, d.yellowZombieDamage, d.bossMaxHealth));
    }
}

public sealed class ShippedLevelTests
{
    /// <summary>
    /// Supplies one theory case for each level in the catalogue, so a newly added level is played
    /// through without a change here.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var l in LevelCatalog.Shipped.Levels) data.Add(l.level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ShippedLevel_PlaysThroughEveryWaveToItsWin(int number)
    {
        var level = LevelCatalog.Shipped.GetLevel(number);
        var f = Load(level, currentLevel: number);
        int wavesSeen = 0;
        bool shop = false;
        // Arguments are evaluated from left to right, so the failure text is built after the run
        // and names the wave and state where it stopped.
        Assert.True(f.PlayUntil(() =>
        {
            // currentWave starts at 0, hence the + 1. The shop flag below is latched with |=
            // because the break is over long before the win.
            wavesSeen = Math.Max(wavesSeen, f.spawner.currentWave + 1);
            shop |= f.spawner.shopStage;
            return f.manager.win;
        }, 900f), $"level {number} stuck in wave {f.spawner.currentWave} ({f.spawner.state}) after {f.manager.enemyDeath} of {level.totalZombie} kills");
        Assert.Equal(level.totalZombie, f.manager.enemyDeath);
        Assert.Equal(level.wave.Count, wavesSeen);
        // Levels of four waves or more have a shop break; shorter ones must go without.
        Assert.Equal(level.wave.Count >= 4, shop);
        Assert.Equal(number + 1, Prefs.GetInt("CurrentLevel"));
        Assert.Equal(0, f.spawner.spawnFallbacks);
    }
}

public sealed class LevelStoreTests
{
    [Fact]
    public void InABuiltLevel_TheDamageUpgradeCounts_AndEachBoosterUseTakesOneFromTheStore()
    {
        var f = Load(MakeLevel(1, W(1, 1)));
        var character = f.manager.PlayerTransform!.GetComponent<Holdout.Game.Player.Character>()!;
        f.Frames(2);
        Prefs.SetInt("WeaponDamageLevel", 3);
        float base0 = character.GetWeaponDamage();
        // Three upgrade levels add 15, so each is worth 5 on top of the weapon's own damage.
        Assert.Equal(base0 + 15f, Holdout.Game.Player.Weapons.Projectile.ComputeDamage(character));

        Prefs.SetInt("HealCount", 2);
        Prefs.SetInt("DefenseBoostType", 1);
        // The damage gives the heal something to restore. One heal goes from the store, 2 to 1,
        // while the defence booster, which was not used, keeps its 1.
        f.manager.playerHealth!.TakeDamage(50);
        character.HealButton();
        Assert.Equal(1, Prefs.GetInt("HealCount"));
        Assert.Equal(1, Prefs.GetInt("DefenseBoostType"));
    }

    [Fact]
    public void EveryBuiltLevel_HasItsDamageNumbersMadeUpFront_EvenWhenTheWorldBuiltOneBefore()
    {
        Load(MakeLevel(1, W(1, 1)));
        var pool = Holdout.Game.Content.Zombies.ZombieTemplates.Current.FloatingTexts;
        int upFront = Holdout.Game.Content.Zombies.ZombieTemplates.FloatingTextsUpFront;
        Assert.Equal(upFront, pool.objectsInPool.Count);
        // The same pool object is read again after the scene is rebuilt. It must not have grown to
        // twice its size, nor still hold objects that went down with the old scene.
        SceneManager.LoadSceneNow(1);
        Assert.Equal(upFront, pool.objectsInPool.Count);
        Assert.All(pool.objectsInPool, p => Assert.True(EngineObject.IsAlive(p)));
    }
}
