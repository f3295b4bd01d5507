/*
 * Checks what a level win, a level loss, a bonus level and time spent away from the game pay out,
 * and that a payout happens a single time. The reward tests go through the Rewards helper, which
 * writes the selected and the reached level to Prefs before it asks a RewardManager for its draw.
 * The offline tests go through Menu, which runs one frame of an OfflineProgress against a clock
 * the test moves by hand. Prefs, the ad hook and that clock are static state, so constructors set
 * them up and Dispose puts them back for the next test.
 */
using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Screens;

namespace Holdout.Game.Tests.Economy;

public sealed class LevelRewardTests : IDisposable
{
    public LevelRewardTests()
    {
        EngineLoop.Reset(11);
        Prefs.UseMemory();
    }

    public void Dispose()
    {
        RewardedOffer.testAds = null;
        Prefs.UseMemory();
    }

    /// <summary>
    /// Draws a reward for a profile that replays a level (selected below current) or wins it for
    /// the first time (both equal). The upper bound of the draw is exclusive, so 300 to 301 can
    /// give only 300 and the asserts can name exact sums.
    /// </summary>
    private static RewardManager Rewards(int selected, int current, int min = 300, int max = 301, bool bonus = false)
    {
        Prefs.SetInt(ProfileKeys.SelectedLevel, selected);
        Prefs.SetInt(ProfileKeys.CurrentLevel, current);
        var r = new GameObject("RewardManager").AddComponent<RewardManager>();
        r.SetLevelReward(min, max, bonus);
        return r;
    }

    [Fact]
    public void FirstWins_Accumulate_ReplaysPayTheirDraw_AndALossPaysAThirdOfTheLastFirstWin()
    {
        var first = Rewards(1, 1);
        Assert.Equal(300, first.winCash);
        Prefs.SetInt(ProfileKeys.LastRewardCash, first.winCash);
        // The draw of 400 is added to the stored 300, which gives 700. The replay below pays its
        // bare 300, while its loss pays 700 / 3, cut to 233.
        var second = Rewards(2, 2, 400, 401);
        Assert.Equal(700, second.winCash);
        Prefs.SetInt(ProfileKeys.LastRewardCash, second.winCash);
        var replay = Rewards(1, 3);
        Assert.Equal(300, replay.winCash);
        Assert.Equal(233, replay.loseCash);
    }

    [Fact]
    public void ABonusLevel_PaysInFullOnItsFirstLoss_HalfLater_AndItsMarkerDoesNotTouchLevelElevensCash()
    {
        // Level 11 gets a sum of its own first, so a first-loss marker for level 1 written under
        // that key would show up as a changed 999.
        Prefs.SetInt(ProfileKeys.BonusCash(11), 999);
        var r = Rewards(1, 5, bonus: true);
        Prefs.SetInt(ProfileKeys.BonusCash(1), 12 * 50);
        r.SetBonusReward();
        Assert.Equal(600, r.loseCash);
        Assert.Equal(600, r.winCash);
        // The second call finds the first loss already marked, so the same 600 is halved to 300.
        r.SetBonusReward();
        Assert.Equal(300, r.loseCash);
        Assert.Equal(999, Prefs.GetInt(ProfileKeys.BonusCash(11)));
    }

    [Fact]
    public void EachRewardIsPaidOnce_WhicheverClaimComesFirst_AndAFailedAdLeavesThePlainClaimOpen()
    {
        var r = Rewards(1, 1);
        // The fake ad calls back before it returns, so the asserts can follow the claim directly.
        RewardedOffer.testAds = (done, failed) => { failed?.Invoke(); return true; };
        bool failedSeen = false;
        r.ClaimWinCashAds(3, () => Assert.Fail("paid by a failed ad"), () => failedSeen = true);
        Assert.True(failedSeen);
        Assert.Equal(0, CashData.Balance);
        r.ClaimWinCash();
        r.ClaimWinCash();
        Assert.Equal(300, CashData.Balance);

        RewardedOffer.testAds = (done, failed) => { done(); return true; };
        r.ClaimWinCashAds(3);
        Assert.Equal(300, CashData.Balance);
        r.ClaimLoseCashAds(2);
        r.ClaimLoseCash();
        Assert.Equal(300, CashData.Balance); // loseCash is 0 here: a third of nothing
    }
}

public sealed class OfflineProfitTests : IDisposable
{
    /// <summary>
    /// The clock lambda reads this field at each call, so assigning it moves the game's time even
    /// after setup.
    /// </summary>
    private DateTime m_now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public OfflineProfitTests()
    {
        EngineLoop.Reset(5);
        Prefs.UseMemory();
        OfflineProgress.clock = () => m_now;
    }

    public void Dispose()
    {
        OfflineProgress.clock = static () => DateTime.UtcNow;
        RewardedOffer.testAds = null;
        Prefs.UseMemory();
    }

    /// <summary>
    /// Part minutes are dropped: 49.9 counts as 49 and pays 490. A whole day would be 14400, but is
    /// cut to 5000 at level 0 and to 10000 at level 10.
    /// </summary>
    [Theory]
    [InlineData(49.9, 0, 490)]
    [InlineData(50, 0, 500)]
    [InlineData(1440, 0, 5000)]
    [InlineData(1440, 10, 10000)]
    [InlineData(-600, 0, 0)]
    public void Profit_IsTenAWholeMinute_UpToTheCapTheUpgradeRaises_AndNothingForAClockMovedBack(double minutes, int level, int profit)
        => Assert.Equal(profit, OfflineProgress.Profit(minutes, level));

    /// <summary>The menu's first frame: an offline panel with its claim buttons.</summary>
    private static OfflineProgress Menu()
    {
        var go = new GameObject("Offline");
        var o = go.AddComponent<OfflineProgress>();
        o.offlineProfitPanel = go.CreateChild("Panel");
        o.cashTxt = o.offlineProfitPanel.AddComponent<Engine.UI.Text>();
        // The panel and text must be in place before this frame, because the offer is worked out
        // in it.
        EngineLoop.Frame(1f / 60f);
        return o;
    }

    [Fact]
    public void TheProfitIsOfferedOnce_TheClockIsStoredInUtcInvariantForm_AndAFreshProfileGetsNothing()
    {
        var o = Menu();
        Assert.False(o.hasOfflineProfit);
        string stored = Prefs.GetString(ProfileKeys.LastLogin);
        Assert.Equal(m_now, DateTime.Parse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        // DateTime equality compares ticks and ignores the kind, so the UTC mark needs its own
        // check.
        Assert.EndsWith("Z", stored);

        m_now = m_now.AddHours(2);
        o = Menu();
        Assert.True(o.hasOfflineProfit);
        Assert.Equal("+ 1200 Cash", o.cashTxt!.text);
        o.ClaimCash();
        o.ClaimCash();
        Assert.Equal(1200, CashData.Balance);

        // back to the menu a minute later (a level played, or the game killed and started again): nothing more
        m_now = m_now.AddMinutes(1);
        Assert.False(Menu().hasOfflineProfit);
        Assert.Equal(1200, CashData.Balance);
    }

    [Fact]
    public void TheDoubledClaim_PaysTwiceTheShownAmount_AfterTheAd_AndAClockMovedBackBreaksNothing()
    {
        Prefs.SetString(ProfileKeys.LastLogin, m_now.AddHours(-1).ToString("O", CultureInfo.InvariantCulture));
        RewardedOffer.testAds = (done, failed) => { done(); return true; };
        var o = Menu();
        // One hour is 60 minutes at 10, so 600 is shown and the doubled claim pays 1200.
        o.AdsClaimCash();
        Assert.Equal(1200, CashData.Balance);
        Assert.False(o.offlineProfitPanel!.activeSelf);

        Prefs.SetString(ProfileKeys.LastLogin, m_now.AddDays(3).ToString("O", CultureInfo.InvariantCulture));
        Assert.False(Menu().hasOfflineProfit);
        Prefs.SetString(ProfileKeys.LastLogin, "not a date");
        Assert.False(Menu().hasOfflineProfit);
        Assert.Equal(m_now, OfflineProgress.LastSeen());
    }
}
