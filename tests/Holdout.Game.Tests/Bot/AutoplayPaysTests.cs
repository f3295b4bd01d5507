/*
 * Lets the bot play through the real scenes and checks that winning pays cash, with and without
 * rewarded videos. One path plays a single loaded level and reads the counters in its result; the
 * other steps a whole campaign frame by frame until it reports a win and returns to the menu
 * scene. Scenes, preferences and the ad hooks are static, so each run sets them up first and
 * Dispose puts them back afterwards.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Bot;
using Holdout.Game.Content;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Screens;

namespace Holdout.Game.Tests.Bot;

public sealed class AutoplayPaysTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The ad hooks would otherwise outlive the test and decide how offers behave in the next one.
    /// </summary>
    public void Dispose()
    {
        RewardedOffer.testAds = null;
        RewardedOffer.testReady = true;
        SceneManager.ClearRegistry();
        Prefs.UseMemory();
        EngineLoop.Reset();
    }

    private static AutoplayResult Play(int level)
    {
        EngineLoop.Reset(1, strict: false);
        Prefs.UseMemory();
        SceneManager.ClearRegistry();
        GameBoot.RegisterScenes();
        MenuCanvas.clickPlayAfterFrames = -1;
        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(Dt);
        // Written after the menu has run a frame and before the level scene loads, on top of
        // preferences emptied a few lines earlier.
        Prefs.SetInt(ProfileKeys.SelectedLevel, level);
        // the weapon guide done, so the win screen offers the next level (the guide's own path is the menu's test)
        Prefs.SetInt(ProfileKeys.PassTutorialWeapon, 1);
        Autoplay.EquipBoosters();
        SceneManager.LoadSceneNow(level);
        return Autoplay.PlayLoadedLevel(level, 900, Dt);
    }

    /// <summary>
    /// Single throws when a counter is missing or listed twice, so a renamed key fails the test
    /// instead of reading as 0.
    /// </summary>
    private static long Stat(AutoplayResult r, string key) => r.extra.Single(kv => kv.Key == key).Value;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBot_WinsLevelOne_ThroughTheButtons_AndThePanelsAndTheWinPay(bool adsReady)
    {
        if (!adsReady)
        {
            RewardedOffer.testReady = false;
            RewardedOffer.testAds = (done, failed) => false;
        }
        var r = Play(1);
        Assert.Equal("won", r.result);
        // Using the difference leaves out the starting balance. The floors below come to 2100 with
        // ads and 1050 without.
        long earned = Stat(r, Autoplay.CashEnd) - Stat(r, Autoplay.CashStart);
        // three end-of-wave panels and the win: 500 each and a multiplied win with ads, 250 each and the plain win without
        Assert.True(earned >= (adsReady ? 3 * 500 + 2 * 300 : 3 * 250 + 300), $"earned {earned}");
        if (!adsReady) Assert.Equal(0, Stat(r, RewardedOffer.AdsShownCounter));
        Assert.Equal(2, Prefs.GetInt(ProfileKeys.CurrentLevel));
        Assert.Equal(2, Prefs.GetInt(ProfileKeys.SelectedLevel));
        Assert.True(Stat(r, "crates") >= 3);
        Assert.True(Stat(r, "pickups") >= 1);
    }

    [Fact]
    public void TheCampaign_GoesHomeToShop_AfterAWin_AlsoWithNoAdReady()
    {
        // without a video the win screen's picker never holds the bot, which then took the next level at once
        RewardedOffer.testReady = false;
        RewardedOffer.testAds = (done, failed) => false;
        EngineLoop.Reset(1, strict: false);
        Prefs.UseMemory();
        SceneManager.ClearRegistry();
        GameBoot.RegisterScenes();
        MenuCanvas.clickPlayAfterFrames = -1;
        Prefs.SetInt(ProfileKeys.PrivacyConsent, 2);
        Prefs.SetInt(ProfileKeys.PassTutorialWeapon, 1);
        // Collects what the campaign reports; the first line to arrive ends the first loop below.
        var lines = new List<string>();
        var campaign = new Campaign(lines.Add, levelCount: 12, id => WeaponCatalog.Shipped[id].damage);
        campaign.Begin();
        SceneManager.LoadSceneNow(0);
        // The order matters: the campaign acts before the engine's frame and looks at the outcome
        // after it.
        void Step()
        {
            campaign.BeforeFrame();
            EngineLoop.Frame(Dt);
            campaign.AfterFrame(Dt);
        }

        // At most 36,000 steps, which is 600 seconds of game time, so a stuck bot fails the test
        // instead of hanging it.
        for (int i = 0; i < 60 * 600 && lines.Count == 0; i++) Step();
        Assert.Contains("\"level\":1,\"result\":\"won\"", Assert.Single(lines));
        for (int i = 0; i < 60 * 30 && SceneManager.GetActiveScene().buildIndex != 0; i++) Step();
        // The loop above also ends when its 30 seconds run out, so this check tells a return to
        // the menu from a timeout.
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }
}
