using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>
/// The level's cash for a win and for a loss, decided when the level starts (a bonus level's when it is
/// lost), and its payment: plainly when the player leaves an end screen, or multiplied after a rewarded ad.
/// Each of the two rewards is paid at most once, whichever way is asked first.
/// </summary>
public sealed class RewardManager : Behaviour
{
    private static WorldStatic<RewardManager> s_instance;
    public static RewardManager? instance => s_instance.Value;

    /// <summary>The level's win cash range and whether it is a bonus level, set by the level's builder.</summary>
    public int minWinCash, maxWinCash;
    public bool bonusLevel;

    public int winCash;
    public int loseCash;
    public int lastRewardCash;
    public int cashReward;

    /// <summary>The win (lose) reward has been paid; no claim pays it again.</summary>
    [NonSerialized] public bool winPaid, losePaid;
    [NonSerialized] private bool m_decided;

    protected override void Awake() => s_instance.Claim(this);

    protected override void OnDestroy() => s_instance.Release(this);

    protected override void Start()
    {
        if (!m_decided) DecideRewards();
    }

    /// <summary>Takes the level's reward values and decides the win and lose cash.</summary>
    public void SetLevelReward(int min, int max, bool bonus)
    {
        minWinCash = min;
        maxWinCash = max;
        bonusLevel = bonus;
        DecideRewards();
    }

    /// <summary>
    /// The win cash is a draw from the level's range, plus the last first-win reward when the level has not
    /// been won yet; the lose cash is a third of the last first-win reward.
    /// </summary>
    public void DecideRewards()
    {
        m_decided = true;
        lastRewardCash = Prefs.GetInt(ProfileKeys.LastRewardCash);
        int r = maxWinCash > minWinCash ? Rng.Range(minWinCash, maxWinCash) : minWinCash;
        bool notWonYet = Prefs.GetInt(ProfileKeys.CurrentLevel) == Prefs.GetInt(ProfileKeys.SelectedLevel);
        winCash = notWonYet ? r + lastRewardCash : r;
        loseCash = lastRewardCash / 3;
    }

    public bool BonusLevel() => bonusLevel;

    /// <summary>
    /// A bonus level was lost: both rewards become its stored bonus cash, in full the first time and half of
    /// the newly stored amount on every later loss.
    /// </summary>
    public void SetBonusReward()
    {
        int level = Prefs.GetInt(ProfileKeys.SelectedLevel);
        string marker = ProfileKeys.BonusCashPaid(level);
        int stored = Prefs.GetInt(ProfileKeys.BonusCash(level));
        int b;
        if (Prefs.HasKey(marker)) b = stored / 2;
        else
        {
            Prefs.SetInt(marker, 0);
            b = stored;
        }
        winCash = loseCash = b;
    }

    public void ClaimWinCash()
    {
        if (winPaid) return;
        winPaid = true;
        Pay(winCash);
    }

    public void ClaimLoseCash()
    {
        if (losePaid) return;
        losePaid = true;
        Pay(loseCash);
    }

    /// <summary>
    /// Pays the win cash × <paramref name="cashMultiplier"/> when a rewarded ad completes, then calls
    /// <paramref name="onPaid"/>. An ad that is not ready or not completed pays nothing, calls
    /// <paramref name="onFailed"/> and leaves the plain claim open. False when no ad was shown.
    /// </summary>
    public bool ClaimWinCashAds(int cashMultiplier, Action? onPaid = null, Action? onFailed = null)
        => ClaimAds(true, cashMultiplier, onPaid, onFailed);

    public bool ClaimLoseCashAds(int cashMultiplier, Action? onPaid = null, Action? onFailed = null)
        => ClaimAds(false, cashMultiplier, onPaid, onFailed);

    private bool ClaimAds(bool win, int multiplier, Action? onPaid, Action? onFailed)
    {
        if (win ? winPaid : losePaid)
        {
            onFailed?.Invoke();
            return false;
        }
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        return RewardedOffer.Show(() =>
        {
            // the player may have left (and been paid) while the ad ran
            if (win ? winPaid : losePaid) return;
            if (win) winPaid = true;
            else losePaid = true;
            Pay((win ? winCash : loseCash) * multiplier);
            AnalyticsBridge.LogEvent(win ? "reward_win_x2" : "reward_lose_x2");
            onPaid?.Invoke();
        }, onFailed);
    }

    private static void Pay(int amount)
    {
        AudioManager.Instance?.PlaySFX(AudioManager.SfxCash);
        var cash = CashData.instance;
        if (cash != null) cash.AddCash(amount);
        else CashData.Deposit(amount);
    }
}
