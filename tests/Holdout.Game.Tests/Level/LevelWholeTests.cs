/*
 * Tests what surrounds the shooting: the end-of-wave panel, the win and lose screens, pausing, and
 * weapon crates with their pickups. The tests press buttons by calling the screens' methods, run
 * some frames, and compare cash, weapons, canvases and scenes. LevelWholeBase gives them two
 * starting points, an open wave panel and a won level, and replaces real ads with delegates set on
 * RewardedOffer. Those hooks are static, so Dispose puts them back after each test.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Loot;
using Holdout.Game.Player;
using Holdout.Game.Screens;
using static Holdout.Game.Tests.LevelLoop.LevelFixture;

namespace Holdout.Game.Tests.LevelLoop;

/// <summary>Ads in these tests: every one completes, none is ready, or each one fails after showing.</summary>
public enum Ads { Complete, NotReady, Fail }

/// <summary>
/// xUnit creates a new instance for each test and disposes it afterwards, which is what makes the
/// resets in Dispose run between tests.
/// </summary>
public abstract class LevelWholeBase : IDisposable
{
    protected static void UseAds(Ads ads)
    {
        RewardedOffer.testReady = ads != Ads.NotReady;
        RewardedOffer.testAds = ads switch
        {
            Ads.Complete => (done, failed) => { done(); return true; },
            Ads.Fail => (done, failed) => { failed?.Invoke(); return true; },
            _ => (done, failed) => false,
        };
    }

    /// <summary>
    /// Left in place, these static values would carry one test's ads or tutorial gate into the
    /// next. It only assigns fixed values, so running it twice does no harm.
    /// </summary>
    public virtual void Dispose()
    {
        RewardedOffer.testAds = null;
        RewardedOffer.testReady = true;
        GameWinScreen.requireWeaponTutorial = false;
    }

    /// <summary>A level of two one-zombie waves whose panel the test works itself.</summary>
    protected static (LevelFixture f, EndWaveManager panel) AtThePanel(int firstWave = 1)
    {
        // Three waves: the first holds firstWave zombies and the other two one each, so a test can
        // pass two panels before the last wave.
        var f = Load(MakeLevel(1, W(firstWave, 0), W(1, 0), W(1, 0)));
        // Stops the scripted player from continuing past the panel. It has to be set before the
        // kills, as the panel opens soon after them.
        f.script.continuePanelsAfter = -1;
        f.Kill(firstWave);
        Assert.True(f.Until(() => f.manager.endWaveCanvas!.activeSelf, 4f));
        return (f, f.manager.endWaveCanvas!.GetComponent<EndWaveManager>()!);
    }

    /// <summary>
    /// One zombie makes up the whole level, so a single kill wins it. The fixture comes back with
    /// the win screen open; passing the same number twice plays the newest unlocked level.
    /// </summary>
    protected static LevelFixture Won(int level = 1, int currentLevel = 1)
    {
        var f = Load(MakeLevel(level, W(1, 0)), currentLevel);
        f.Kill(1);
        Assert.True(f.Until(() => f.manager.gameWinScreen!.activeSelf, 2.2f));
        f.Frames(1);
        return f;
    }
}

public sealed class EndOfWaveTests : LevelWholeBase
{
    [Fact]
    public void TheKillsCountUpInUnscaledTime_AndTheTitlePulses()
    {
        var (f, panel) = AtThePanel(firstWave: 6);
        // With the clock stopped, a count-up or pulse driven by scaled time would stand still.
        Time.timeScale = 0f;
        f.Seconds(0.5f);
        // Half a second in, the count must be under way but not done; after 1.1 s it has to show
        // the full 6.
        Assert.InRange(int.Parse(panel.killText!.text), 1, 5);
        Assert.NotEqual(Vector3.One, panel.clearText!.localScale);
        f.Seconds(0.6f);
        Assert.Equal("6", panel.killText.text);
        // Leaving through both canvases has to reset the title's size, or the pulse would leave it
        // at whatever scale it had reached.
        panel.NextWaveButton();
        panel.SecondCanvasNoAdsButton();
        Assert.Equal(Vector3.One, panel.clearText.localScale);
    }

    /// <summary>
    /// Each row is a small script: "next" and "ad" press the first canvas's buttons, and "frame"
    /// completes the ads started so far. The wave is worth 250, and a completed ad brings the total
    /// to 500, whether Next is pressed before or after it and however often.
    /// </summary>
    public static TheoryData<string, int> Presses() => new()
    {
        { "next next", 250 },
        { "ad frame next", 500 },
        { "ad next frame", 500 },
        { "next ad frame next", 500 },
        { "ad frame ad frame next next", 500 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void TheWavesCash_IsPaidOnce_250ByNext_Or500InAllWithTheAd(string presses, int paid)
    {
        var (f, panel) = AtThePanel();
        var ads = new List<Action>();
        // The ad is only noted here, so that presses can fall between its start and its
        // completion, as in "ad next frame".
        RewardedOffer.testAds = (done, failed) => { ads.Add(done); return true; };
        foreach (var p in presses.Split(' '))
        {
            switch (p)
            {
                case "next": panel.NextWaveButton(); break;
                case "ad": panel.FirstCanvasWatchAdsButton(); break;
                default:
                    // Running the callbacks and then clearing the list makes each ad complete
                    // once. No game frame passes here.
                    foreach (var a in ads) a();
                    ads.Clear();
                    break;
            }
        }
        // Completes an ad that a row leaves open at its end, so that a late payment would be
        // counted too.
        foreach (var a in ads) a();
        Assert.Equal(paid, CashData.Balance);
        Dispose();
    }

    [Theory]
    [InlineData(EndWaveReward.HealIndex)]
    [InlineData(EndWaveReward.DoubleDamageIndex)]
    [InlineData(3)]
    public void ThePowerUp_IsGrantedWhenItsAdCompletes_AndTheNextWaveHasStartedAlready(int index)
    {
        var (f, panel) = AtThePanel();
        UseAds(Ads.Complete);
        var health = f.manager.playerHealth!;
        f.script.immortal = false;
        // Half health makes the heal visible; at full health the check would pass without it.
        health._currentHealth = health._maxHealth / 2;
        panel.NextWaveButton();
        // Set after the second canvas has opened, so that the offer drawn on opening cannot
        // replace the one under test.
        panel.rewardIndex = index;
        panel.SecondCanvasWatchAdsButton();
        // Checked before a frame has run: the next wave starts on the press, and the reward is
        // looked for 30 frames later.
        Assert.False(f.manager.isPause);
        Assert.Equal(1, f.spawner.currentWave);
        f.Frames(30);
        var character = f.manager.PlayerTransform!.GetComponent<Character>()!;
        switch (index)
        {
            case EndWaveReward.HealIndex: Assert.Equal(health._maxHealth, health._currentHealth); break;
            case EndWaveReward.DoubleDamageIndex: Assert.True(f.manager.DoubleDamageWave); break;
            default: Assert.Equal(panel.popupReward!.WaveRewards[3].WeaponID, character.currentWeaponIndex); break;
        }
        Assert.True(LevelFixture.Logged("reward_buff_play_endwave"));
    }

    [Fact]
    public void AnOfferPastTheGrantableFive_IsNeverDrawn_AndWouldCostNoAd()
    {
        var (f, panel) = AtThePanel();
        UseAds(Ads.Complete);
        // Seven offers give indices 0 to 6, more than can be granted, so a draw over the whole
        // list would stray out of range in some of the 200 tries.
        var extra = new EndWaveReward { WaveRewards = Enumerable.Range(0, 7).Select(i => new WaveReward { RewardDescription = "r" + i }).ToList() };
        panel.popupReward = extra;
        panel.NextWaveButton();
        for (int i = 0; i < 200; i++)
        {
            panel.ShowSecondCanvasPanel();
            Assert.InRange(panel.rewardIndex, 0, EndWaveReward.Grantable - 1);
        }
        // The counter is compared with its earlier value, as it may hold ads from before. Ads are
        // set to complete, so one that was shown would be counted.
        long adsBefore = RunStats.Get(RewardedOffer.AdsShownCounter);
        panel.rewardIndex = 6;
        panel.SecondCanvasWatchAdsButton();
        Assert.Equal(adsBefore, RunStats.Get(RewardedOffer.AdsShownCounter));
        Assert.False(LevelFixture.Logged("reward_buff_play_endwave"));
    }

    [Fact]
    public void SkippingStartsTheNextWave_AndAnAdWeaponStaysForTheWaveAfterItsAdAndTheOneAfter()
    {
        var (f, panel) = AtThePanel();
        UseAds(Ads.Complete);
        var character = f.manager.PlayerTransform!.GetComponent<Character>()!;
        int own = character.currentWeaponIndex;
        // The weapon's id is looked up in the offer, so the test does not depend on which gun
        // stands at index 2.
        int gun = panel.popupReward!.WaveRewards[2].WeaponID;
        panel.NextWaveButton();
        panel.rewardIndex = 2;
        panel.SecondCanvasWatchAdsButton();
        f.Frames(30);
        Assert.Equal(gun, character.currentWeaponIndex);

        // the next panel's continue keeps it; the one after that hands the player's own weapon back
        f.Kill(1);
        Assert.True(f.Until(() => f.manager.endWaveCanvas!.activeSelf, 4f));
        panel.NextWaveButton();
        // Going on without an ad must not take the gun away: it is still in hand in the third
        // wave, index 2.
        panel.SecondCanvasNoAdsButton();
        f.Frames(30);
        Assert.Equal(gun, character.currentWeaponIndex);
        Assert.Equal(2, f.spawner.currentWave);
    }
}

public sealed class EndScreenTests : LevelWholeBase
{
    [Fact]
    public void NextLevel_PaysTheWinOnce_RaisesTheSelectedLevel_AndLocksItsButtons()
    {
        var f = Won(level: 3, currentLevel: 3);
        SceneManager.Register(4, "Next", _ => new GameObject("NextMarker"));
        var screen = f.manager.gameWinScreen!.GetComponent<GameWinScreen>()!;
        int win = RewardManager.instance!.winCash;
        Assert.Equal(EndScreenBase.RewardLabel + win, screen.rewardText!.text);
        // Three presses, of which the first has to win: one payment, SelectedLevel raised by one
        // to 4, and scene 4 loaded instead of the menu.
        screen.NextLevelButton();
        screen.NextLevelButton();
        screen.HomeScreenButton();
        Assert.False(screen.nextLevelButton!.interactable);
        Assert.Equal(win, CashData.Balance);
        Assert.Equal(4, Prefs.GetInt(ProfileKeys.SelectedLevel));
        Assert.True(f.Until(() => SceneManager.GetActiveScene().buildIndex == 4, 5f));
    }

    [Fact]
    public void NextAfterTheLastLevel_PaysAndGoesHome_InsteadOfLoadingASceneThatIsNotThere()
    {
        var f = Won(level: 12, currentLevel: 12);
        // Scene 0 is the menu. After level 12 the button has to go there, pay the win as usual and
        // leave SelectedLevel at 12.
        SceneManager.Register(0, "Menu", _ => new GameObject("MenuMarker"));
        var screen = f.manager.gameWinScreen!.GetComponent<GameWinScreen>()!;
        screen.NextLevelButton();
        Assert.Equal(RewardManager.instance!.winCash, CashData.Balance);
        Assert.Equal(12, Prefs.GetInt(ProfileKeys.SelectedLevel));
        Assert.True(f.Until(() => SceneManager.GetActiveScene().buildIndex == 0, 5f));
    }

    [Fact]
    public void BeforeTheWeaponTutorial_WhenTheGateIsOn_TheWinScreenOffersNoNextLevel()
    {
        // Switched on before the level is won, because Won returns with the screen already open.
        GameWinScreen.requireWeaponTutorial = true;
        var f = Won();
        Assert.False(f.manager.gameWinScreen!.GetComponent<GameWinScreen>()!.nextLevelButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// A 0 in the second column means that the arrow lies outside the zones, where the fallback of
    /// 7 is returned. The border at -64 shows the rule: -64 itself still gives 3, and -63.9 already
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(100f, 5)]
    [InlineData(-64f, 3)]
    [InlineData(-63.9f, 4)]
    [InlineData(323f, 4)]
    [InlineData(-451f, 0)]
    [InlineData(452.5f, 0)]
    public void ThePickersZones_ExcludeTheirLeftEnd_AndIncludeTheirRightEnd(float x, int multiplier)
        => Assert.Equal(multiplier == 0 ? 7 : multiplier, ChooseXLine.Multiplier(x, 7));

    [Fact]
    public void AFailedMultiplierAd_LeavesThePlainRewardPayable_AndTheArrowMovingAgain()
    {
        var f = Won();
        UseAds(Ads.Fail);
        var screen = f.manager.gameWinScreen!.GetComponent<GameWinScreen>()!;
        var line = screen.GetComponentInChildren<ChooseXLine>()!;
        string plain = screen.rewardText!.text;
        // Stopping the arrow starts the ad, which fails at once. The screen must then be as it was
        // before: not claimed, same text, button usable.
        line.StopTweenArrowWin();
        f.Frames(2);
        Assert.False(screen.claimed);
        Assert.Equal(plain, screen.rewardText.text);
        Assert.True(line.stopButton!.interactable);
        // Two samples five frames apart tell a moving arrow from one that has stayed stopped.
        var x = line.arrow!.anchoredPosition.X;
        f.Frames(5);
        Assert.NotEqual(x, line.arrow.anchoredPosition.X);
        screen.HomeScreenButton();
        Assert.Equal(RewardManager.instance!.winCash, CashData.Balance);
    }

    [Fact]
    public void ACompletedMultiplierAd_PaysTheMultipliedReward_ShowsIt_AndLeavingPaysNothingMore()
    {
        var f = Won();
        UseAds(Ads.Complete);
        var screen = f.manager.gameWinScreen!.GetComponent<GameWinScreen>()!;
        var line = screen.GetComponentInChildren<ChooseXLine>()!;
        f.Frames(20);
        line.StopTweenArrowWin();
        // Read after the stop, since it is the stop that settles the multiplier. The test works
        // with whatever zone the arrow had reached after 20 frames.
        int m = ChooseXLine.rewardMultiplier;
        int win = RewardManager.instance!.winCash;
        Assert.True(screen.claimed);
        Assert.Equal(win * m, CashData.Balance);
        Assert.Equal(EndScreenBase.RewardLabel + (win * m), screen.rewardText!.text);
        // Leaving would pay the plain reward on an unclaimed screen; here the balance has to stay
        // at win x m.
        screen.HomeScreenButton();
        Assert.Equal(win * m, CashData.Balance);
        Assert.True(LevelFixture.Logged("reward_x_win"));
    }

    [Fact]
    public void Restart_PaysTheLoseRewardOnce_AndReloadsTheLevel()
    {
        var f = Load(MakeLevel(1, W(1, 3)));
        f.Frames(2);
        Prefs.SetInt(ProfileKeys.LastRewardCash, 900);
        // The rewards have to be decided again after the stored cash is changed. From 900 comes a
        // lose reward of 300.
        RewardManager.instance!.DecideRewards();
        f.script.immortal = false;
        f.manager.playerHealth!.TakeDamage(10_000);
        Assert.True(f.Until(() => f.manager.gameOverScreen!.activeSelf, 1.1f));
        f.Frames(1);
        var screen = f.manager.gameOverScreen!.GetComponent<GameOverScreen>()!;
        Assert.Equal(EndScreenBase.RewardLabel + "300", screen.rewardText!.text);
        // The old manager is kept so that the reload can be recognised by a different instance;
        // between the two, instance may be null.
        var before = f.manager;
        screen.RestartButton();
        screen.HomeScreenButton();
        Assert.Equal(300, CashData.Balance);
        Assert.True(f.Until(() => LevelManager.instance != null && !ReferenceEquals(LevelManager.instance, before), 5f));
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // Checked again after the reload, so that neither the second press nor the new level has
        // paid once more.
        Assert.Equal(300, CashData.Balance);
    }
}

public sealed class PauseTests : LevelWholeBase
{
    /// <summary>
    /// Looks through the scene's root objects. Single throws if no IngamePause is found there, or
    /// more than one.
    /// </summary>
    private static IngamePause Pause() => World.Current.ActiveScene.m_roots.Select(r => r.GetComponent<IngamePause>()).Single(p => p != null)!;

    [Fact]
    public void ContinueOverTheEndOfWavePanel_LeavesItPausedAndOpen()
    {
        var (f, panel) = AtThePanel();
        var pause = Pause();
        pause.SettingsPause();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, f.manager.gameplayCanvas!.alpha);
        // The panel had already paused play, so continuing restores the clock and leaves isPause
        // true. Clearing it would let the game run behind the open panel.
        pause.IngameContinue();
        Assert.True(f.manager.isPause);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.manager.endWaveCanvas!.activeSelf);
    }

    [Fact]
    public void ContinueDuringTheBitesSlowMotion_BringsBackItsTimeScale_AndTheControlsAsTheyWere()
    {
        var f = Load(MakeLevel(1, W(1, 0)));
        f.Frames(5);
        // The same slow motion that the bite uses. Going back to a fixed 1 would cut it short, so
        // the pause has to remember the scale it found, along with the canvas's alpha and
        // interactable.
        Time.timeScale = 0.2f;
        var gameplay = f.manager.gameplayCanvas!;
        float alpha = gameplay.alpha;
        bool interactable = gameplay.interactable;
        var pause = Pause();
        pause.SettingsPause();
        Assert.True(f.manager.isPause);
        pause.IngameContinue();
        Assert.Equal(0.2f, Time.timeScale);
        Assert.False(f.manager.isPause);
        Assert.Equal(alpha, gameplay.alpha);
        Assert.Equal(interactable, gameplay.interactable);
    }
}

public sealed class CrateTests : LevelWholeBase
{
    [Fact]
    public void InLevelTwo_TheLevelCrateFallsOnItsParachute_Opens_AndShowsOneOfTheFirstThreeWeapons()
    {
        var shown = new HashSet<int>();
        // The weapon varies from run to run, so several levels are loaded and their results
        // collected in a set.
        for (int run = 0; run < 4; run++)
        {
            var f = Load(MakeLevel(2, W(5, 0)), currentLevel: 2);
            Assert.True(f.Until(() => f.manager.LevelWeaponDropCrate != null, 1f));
            var crate = f.manager.LevelWeaponDropCrate!.GetComponent<AirDrop>()!;
            Assert.True(crate.parachute!.activeSelf);
            Assert.True(crate.indicatorTarget!.enabled);
            Assert.True(f.Until(() => crate.dropItem != null, 15f), "the crate lands and opens");
            Assert.False(crate.parachute.activeSelf);
            var item = crate.dropItem!.GetComponent<DropItemBehaviour>()!;
            // The item has to know the crate it came from; a pickup puts both away, as the next
            // test checks.
            Assert.Same(crate.gameObject, item.Box);
            shown.Add(item.weaponId);
        }
        var first3 = LootTable.Shipped.levelCrate.dropWeapons.Take(3).ToHashSet();
        // The weapons seen must lie within the first three of the table. Four runs need not show
        // all three.
        Assert.Subset(first3, shown);
    }

    [Fact]
    public void TheWeaponPickup_NeedsItsAd_AndStaysWhenTheAdFails()
    {
        var f = Load(MakeLevel(3, W(5, 0)), currentLevel: 3);
        // The null-conditional chain stays null, and the wait goes on, until the crate has been
        // dropped, has landed and has opened.
        Assert.True(f.Until(() => f.manager.LevelWeaponDropCrate?.GetComponent<AirDrop>()?.dropItem != null, 15f));
        var crate = f.manager.LevelWeaponDropCrate!;
        var item = crate.GetComponent<AirDrop>()!.dropItem!.GetComponent<DropItemBehaviour>()!;
        var character = f.manager.PlayerTransform!.GetComponent<Character>()!;
        UseAds(Ads.Fail);
        item.Take();
        Assert.True(item.gameObject.activeSelf);
        // The same item is tried again, so a failed ad must leave it takeable as well as visible.
        UseAds(Ads.Complete);
        item.Take();
        f.Frames(30);
        Assert.False(item.gameObject.activeSelf);
        Assert.False(crate.activeSelf);
        Assert.Equal(item.weaponId, character.currentWeaponIndex);
    }

    [Fact]
    public void AWeaponTakenMidReload_IsReadyToFire()
    {
        var f = Load(MakeLevel(1, W(5, 0)));
        f.Frames(10);
        var character = f.manager.PlayerTransform!.GetComponent<Character>()!;
        character.PlayReloadAnimation();
        // Makes sure that the reload is really running when the weapon is swapped; otherwise the
        // last check would prove nothing.
        Assert.True(character.reloading);
        character.EquipFreeDropWeapon(2);
        f.Seconds(1.5f);
        Assert.Equal(2, character.currentWeaponIndex);
        Assert.False(character.reloading);
    }

    [Fact]
    public void ThePopUpTimer_StandsStillWhilePlayIsPaused_ThenDropsEveryFortySeconds()
    {
        var f = Load(MakeLevel(1, W(40, 0)));
        f.manager.isPause = true;
        // 45 s is longer than the 40 s interval, so a timer that ran during the pause would have
        // dropped a crate. Afterwards 39 s bring none and 40.5 s bring one.
        f.Seconds(45f);
        Assert.Empty(f.manager.PopupWeaponDropCreate);
        f.manager.isPause = false;
        f.Seconds(39f);
        Assert.Empty(f.manager.PopupWeaponDropCreate);
        f.Seconds(1.5f);
        Assert.Single(f.manager.PopupWeaponDropCreate);
    }

    [Fact]
    public void EquipTakesTheTouchedCrate_CloseLeavesIt_AndASecondLandingBlowsUpTheOlder()
    {
        var f = Load(MakeLevel(1, W(40, 0)));
        f.Frames(2);
        var p = f.PlayerPosition;
        f.manager.StartPopUpCrateDrop(p + new Vector3(8, 0, 0));
        f.manager.StartPopUpCrateDrop(p + new Vector3(-8, 0, 0));
        // Crates are listed in the order they were started, and they are in the list before they
        // land.
        var older = f.manager.PopupWeaponDropCreate[0];
        var newer = f.manager.PopupWeaponDropCreate[1];

        f.manager.ShowPopUpCreateOption(newer);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.manager.popupWeaponPage!.activeSelf);
        // Closing has to restart the clock and keep both crates; equipping, further down, removes
        // just the crate the page was opened for.
        f.manager.ClosePopUpPage();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.manager.isPause);
        Assert.Equal(2, f.manager.PopupWeaponDropCreate.Count);

        f.manager.ShowPopUpCreateOption(newer);
        f.manager.EquipPopUpWeapon();
        Assert.False(newer.activeSelf);
        Assert.True(older.activeSelf);
        Assert.Equal(new[] { older }, f.manager.PopupWeaponDropCreate);

        // another lands while the older one stands: the older goes up with the blast
        f.manager.StartPopUpCrateDrop(p + new Vector3(0, 0, 8));
        Assert.True(f.Until(() => !older.activeSelf, 15f));
        // The crate left in the list is the one that has just landed.
        Assert.Single(f.manager.PopupWeaponDropCreate);
    }

    [Fact]
    public void ThePopUpPage_WithEightPictures_OffersWeaponsTwoThreeAndFour_AThirdEach()
    {
        var f = Load(MakeLevel(1, W(1, 0)));
        f.manager.popUpWeaponCount = 8;
        var counts = new int[8];
        for (int i = 0; i < 3000; i++)
        {
            f.manager.PopUpWeapon();
            counts[f.manager.randomWeapon]++;
        }
        Assert.Equal(3000, counts[2] + counts[3] + counts[4]);
        // About 1000 of the 3000 draws are expected for each weapon. The margin of 120 is more
        // than four standard deviations, roughly 26 each, so chance alone will hardly fail the
        // test.
        foreach (int id in new[] { 2, 3, 4 }) Assert.InRange(counts[id], 880, 1120);
    }

    [Fact]
    public void APooledCopyTakenWithoutAParent_StandsAtTheSceneRoot()
    {
        var f = Load(MakeLevel(1, W(1, 0)));
        var pool = new GameObjectPool(GameObject.CreateTemplate("Thing"));
        var holder = new GameObject("Holder");
        var copy = pool.SpawnObject(Vector3.Zero, Quaternion.Identity, holder.transform);
        // Switching the copy off puts it back in the pool, which is why the next spawn returns the
        // same object.
        copy.SetActive(false);
        var again = pool.SpawnObject(new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Same(copy, again);
        Assert.Null(again.transform.parent);
        // Moving the former parent is the real check: a copy still attached to it would be carried
        // along to x = 53.
        holder.transform.position = new Vector3(50, 0, 0);
        Assert.Equal(new Vector3(3, 0, 0), again.transform.position);
    }
}
