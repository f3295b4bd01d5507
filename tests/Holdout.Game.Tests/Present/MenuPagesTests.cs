/*
 * Walks through the menu's pages (zone map, carousel, shop, upgrades and boosters) by touching
 * their buttons, then checks the page shown and the values written to the profile. Most tests call
 * Open, which writes a returning player's profile and loads scene 0, and then Tap, which finds a
 * control by name and presses it over two frames. The profile lives in memory preferences that the
 * constructor renews, so values a test does not write are at their defaults. The weapon guide test
 * fills the profile itself, because Open marks that guide as done.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Content;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Screens;
using InputFacade = Holdout.Engine.Input.Input;

namespace Holdout.Game.Tests.Present;

/// <summary>The menu built as the game builds it, pressed by pointer.</summary>
public sealed class MenuPagesTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly ScriptedInput m_input = new();

    public MenuPagesTests()
    {
        EngineLoop.Reset(3);
        Prefs.UseMemory();
        SceneManager.ClearRegistry();
        InputFacade.backend = m_input;
        Screen.SetResolution(1280, 720, false);
        GameBoot.RegisterScenes();
        MenuCanvas.clickPlayAfterFrames = -1;
    }

    public void Dispose() => SceneManager.minimumLoadSeconds = 0f;

    /// <summary>
    /// The profile is written before the scene is loaded, so the menu is built from it; the frame
    /// afterwards lets the Start handlers run.
    /// </summary>
    private void Open(int currentLevel)
    {
        Prefs.SetInt(ProfileKeys.FirstTimePlay, 0);
        // a returning player: the privacy question answered and the weapon guide done
        Prefs.SetInt(ProfileKeys.PrivacyConsent, 2);
        Prefs.SetInt(ProfileKeys.PassTutorialWeapon, 1);
        Prefs.SetInt(ProfileKeys.Weapon(0), 1);
        Prefs.SetInt(ProfileKeys.CurrentLevel, currentLevel);
        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(Dt);
    }

    private void Tap(params string[] path)
    {
        Transform? t = GameObject.Find(path[0])!.transform;
        // A direct child is preferred, then a descendant at any depth, so steps between may be
        // left out: "levelsPage", "NextLevelButton" works however deep the button sits. A missed
        // step leaves t null for the assert below, which prints the path.
        for (int i = 1; i < path.Length; i++) t = t?.Find(path[i]) ?? t?.FindDeep(path[i]);
        Assert.True(t != null, string.Join("/", path));
        var rt = t!.GetComponent<RectTransform>()!;
        // Pivot in pixels plus the scaled offset to the centre of the rectangle.
        m_input.TouchDown(1, rt.localToScreen.Translation + rt.rect.center * rt.pixelScale);
        EngineLoop.Frame(Dt);
        m_input.TouchUp(1);
        EngineLoop.Frame(Dt);
    }

    /// <summary>
    /// Looked up again at each use, so it does not hold on to a menu from an earlier scene.
    /// </summary>
    private static MenuPages Pages => GameObject.Find("MenuCanvas")!.GetComponent<MenuPages>()!;

    [Fact]
    public void TheWeaponGuide_LeadsThroughTheShopButtonToTheEquipButtonOfTheFirstWinsWeapon()
    {
        Prefs.SetInt(ProfileKeys.FirstTimePlay, 0);
        Prefs.SetInt(ProfileKeys.PrivacyConsent, 2);
        Prefs.SetInt(ProfileKeys.Weapon(0), 1);
        // Weapon 2 is owned but not yet equipped; it is the one the guide should lead to.
        Prefs.SetInt(ProfileKeys.Weapon(2), 1);
        Prefs.SetInt(ProfileKeys.CurrentLevel, 2);
        SceneManager.LoadSceneNow(0);
        // Two thirds of a second for the guide to reach its first focus.
        EngineLoop.RunFrames(40, Dt);
        var tutorial = GameObject.Find("MenuCanvas")!.GetComponent<Holdout.Game.Screens.Tutorial>()!;
        Assert.Equal("SHOPButton", tutorial.focus!.FocusObject!.gameObject.name);

        // Continue does the work of the focused control: the first press opens the shop, the
        // second equips the weapon.
        Tap("TutorialCanvas", "Continue");
        Assert.Equal("shop", Pages.current);
        EngineLoop.RunFrames(60, Dt);
        Assert.Same(tutorial.equipButton!.GetComponent<RectTransform>(), tutorial.focus.FocusObject);

        Tap("TutorialCanvas", "Continue");
        Assert.Equal(2, Prefs.GetInt(ProfileKeys.CurrentWeapon));
        Assert.Equal(1, Prefs.GetInt(ProfileKeys.PassTutorialWeapon));
        Assert.False(tutorial.focus.gameObject.activeSelf);
    }

    [Fact]
    public void TheZoneMap_RefusesALockedLevel_AndPlaysAnUnlockedOne()
    {
        Open(currentLevel: 3);
        Tap("Home", "ZONE MAPButton");
        // No selection was stored, so the 3 comes from the level reached.
        Assert.Equal(("zones", 3), (Pages.current, Prefs.GetInt(ProfileKeys.SelectedLevel)));
        // Level 7 is beyond level 3, so the press must leave the selection as it was; level 2 is
        // open and replaces it.
        Tap("zonesPage", "ZoneLevel7");
        Assert.Equal(3, Prefs.GetInt(ProfileKeys.SelectedLevel));
        Tap("zonesPage", "ZoneLevel2");
        Assert.Equal(2, Prefs.GetInt(ProfileKeys.SelectedLevel));
        // a locked level written to the profile by other means is not loaded either
        Prefs.SetInt(ProfileKeys.SelectedLevel, 9);
        // The result falls back to the level reached, 3, and not to the last level, 12.
        Assert.Equal(3, MenuCanvas.PlayableLevel(Prefs.GetInt(ProfileKeys.SelectedLevel), 12));
    }

    [Fact]
    public void TheCarousel_OpensOnTheLevelReached_AndALockedCardLocksPlay()
    {
        Open(currentLevel: 3);
        Tap("Home", "LEVELSButton");
        var lsm = GameObject.Find("levelsPage")!.GetComponent<LevelSelectManager>()!;
        // Cards count from zero, so level 3 is card 2.
        Assert.Equal(2, lsm.scroll!.selectedIndex);
        Assert.True(lsm.PlayButton!.interactable);
        Tap("levelsPage", "NextLevelButton");
        // Unlike the zone map, the carousel does store the locked level 4 as selected; the
        // protection here is the disabled Play button with its lock image.
        Assert.Equal((4, false, true), (Prefs.GetInt(ProfileKeys.SelectedLevel), lsm.PlayButton.interactable, lsm.LockPlayButtonImg!.activeSelf));
        Assert.True(lsm.levelSelections[3].levelLockImg!.activeSelf);
        Assert.False(lsm.levelSelections[2].levelLockImg!.activeSelf);
    }

    [Fact]
    public void AfterTheLastWin_TheMenuSaysTheCampaignIsComplete_AndTheLastLevelStaysPlayable()
    {
        // One past the last of the 12 levels, which is the state after the final win. The
        // selection is held at 12, card 11.
        Open(currentLevel: 13);
        var menu = GameObject.Find("MenuCanvas")!.GetComponent<MenuCanvas>()!;
        Assert.StartsWith(MenuCanvas.CampaignComplete, menu.levelText!.text);
        Assert.Equal(12, Prefs.GetInt(ProfileKeys.SelectedLevel));
        Tap("Home", "LEVELSButton");
        var lsm = GameObject.Find("levelsPage")!.GetComponent<LevelSelectManager>()!;
        Assert.Equal((11, true), (lsm.scroll!.selectedIndex, lsm.PlayButton!.interactable));
        Tap("levelsPage", "LevelsPlayButton");
        Assert.True(EngineLoop.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 12, 10f));
    }

    [Fact]
    public void AShortBalance_OnTheUpgradePage_OpensTheShopsCashTab()
    {
        Open(currentLevel: 1);
        Tap("Home", "UPGRADESButton");
        Tap("upgradesPage", "UpgradeRow1", "UpgradeButton");
        Assert.Equal("shop", Pages.current);
        var tabs = GameObject.Find("shopPage")!.GetComponent<TabGroup>()!;
        Assert.Equal(2, tabs.selected);
        // Exactly the price of the first damage upgrade: the same button now buys it, and the
        // balance ends at 0 with the line at level 1.
        CashData.Deposit(100);
        Tap("shopPage", "BackButton");
        Tap("Home", "UPGRADESButton");
        Tap("upgradesPage", "UpgradeRow1", "UpgradeButton");
        Assert.Equal((1, 0), (UpgradeData.Level(UpgradeLine.Damage), CashData.Balance));
    }

    [Fact]
    public void AnEmptyBooster_OpensTheBoosterTab_AndAFullOneIsChosen()
    {
        Open(currentLevel: 1);
        // Written after the menu was loaded, so the counts must be read when the page is opened or
        // pressed, not only at load.
        Prefs.SetInt(ProfileKeys.ShieldCount, 0);
        Prefs.SetInt(ProfileKeys.HealCount, 2);
        Tap("Home", "BOOSTERSButton");
        Tap("boostersPage", "Booster2");
        Assert.Equal(1, Prefs.GetInt(ProfileKeys.DefenseBoostType));
        // No shields are left, so the press leads to shop tab 1 and the choice of heal, 1, must
        // survive it.
        Tap("boostersPage", "Booster3");
        Assert.Equal(("shop", 1), (Pages.current, GameObject.Find("shopPage")!.GetComponent<TabGroup>()!.selected));
        Assert.Equal(1, Prefs.GetInt(ProfileKeys.DefenseBoostType));
    }
}
