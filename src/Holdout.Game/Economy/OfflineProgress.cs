using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>
/// The cash earned while away: 10 a whole minute since the game was last seen, up to 5000 plus 500 a level
/// of the offline-profit upgrade, offered on the menu from 500 up, plainly or doubled by a rewarded ad.
/// The time the game was last seen is stored in UTC in a culture-free form, renewed when the menu starts,
/// when the profit is paid and when the game quits, so a profit is offered once and a killed game loses
/// at most the time since the menu last started.
/// </summary>
public sealed class OfflineProgress : Behaviour
{
    private static WorldStatic<OfflineProgress> s_instance;
    public static OfflineProgress? instance => s_instance.Value;

    public const int CashPerMinute = 10;
    public const int BaseCap = 5000;
    public const int CapPerLevel = 500;
    public const int ShowFrom = 500;

    public int offlineProfit;
    public GameObject? offlineProfitPanel;
    public Text? cashTxt;
    public bool hasOfflineProfit;
    public Button? claimButton, adsClaimButton;

    /// <summary>The wall clock in UTC (tests set their own).</summary>
    public static Func<DateTime> clock = static () => DateTime.UtcNow;

    [NonSerialized] private bool m_claimable;

    protected override void Awake() => s_instance.Claim(this);
    protected override void OnDestroy() => s_instance.Release(this);

    /// <summary>The profit for <paramref name="minutes"/> away with the upgrade at <paramref name="level"/>; none for a clock moved back.</summary>
    public static int Profit(double minutes, int level)
    {
        if (!(minutes > 0)) return 0;
        long cap = BaseCap + (long)CapPerLevel * Math.Max(0, level);
        long p = (long)Math.Min(Math.Truncate(minutes), int.MaxValue) * CashPerMinute;
        return (int)Math.Min(p, Math.Min(cap, int.MaxValue));
    }

    /// <summary>The stored time, or null when there is none or it cannot be read.</summary>
    public static DateTime? LastSeen()
    {
        string s = Prefs.GetString(ProfileKeys.LastLogin);
        if (s.Length == 0) return null;
        return DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            && t.Kind == DateTimeKind.Utc ? t : null;
    }

    public static void MarkSeen() => Prefs.SetString(ProfileKeys.LastLogin, clock().ToString("O", CultureInfo.InvariantCulture));

    protected override void Start()
    {
        if (offlineProfitPanel != null) offlineProfitPanel.SetActive(false);
        var last = LastSeen();
        var now = clock();
        MarkSeen();
        if (last is null) return;
        offlineProfit = Profit((now - last.Value).TotalMinutes, Prefs.GetInt(ProfileKeys.OfflineProfitLevel));
        if (offlineProfit < ShowFrom || offlineProfitPanel is null) return;
        offlineProfitPanel.SetActive(true);
        hasOfflineProfit = true;
        m_claimable = true;
        SetButtons(true);
        if (cashTxt != null) cashTxt.text = "+ " + offlineProfit.ToString(CultureInfo.InvariantCulture) + " Cash";
        ScreenWatch.Opened("offline");
    }

    protected override void OnApplicationQuit() => MarkSeen();

    public void ClaimCash()
    {
        if (!m_claimable) return;
        m_claimable = false;
        SetButtons(false);
        AudioManager.Instance?.PlaySFX(AudioManager.SfxClick);
        Pay(offlineProfit);
        MarkSeen();
        HidePanel();
    }

    public void AdsClaimCash()
    {
        if (!m_claimable) return;
        SetButtons(false);
        RewardedOffer.Show(() =>
        {
            if (!m_claimable) return;
            m_claimable = false;
            AudioManager.Instance?.PlaySFX(AudioManager.SfxCash);
            Pay(2 * offlineProfit);
            MarkSeen();
            HidePanel();
            AnalyticsBridge.LogEvent("reward_offline_profit");
        }, () => SetButtons(m_claimable));
    }

    /// <summary>Whether the shown profit can still be claimed.</summary>
    public bool claimable => m_claimable;

    private static void Pay(int amount)
    {
        var cash = CashData.instance;
        if (cash != null) cash.AddCash(amount);
        else CashData.Deposit(amount);
    }

    private void SetButtons(bool on)
    {
        if (claimButton != null) claimButton.interactable = on;
        if (adsClaimButton != null) adsClaimButton.interactable = on;
    }

    private void HidePanel()
    {
        if (offlineProfitPanel != null) offlineProfitPanel.SetActive(false);
    }
}
