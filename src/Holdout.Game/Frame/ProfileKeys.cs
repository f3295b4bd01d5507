using System.Globalization;

namespace Holdout.Game.Frame;

/// <summary>
/// Every key of the profile, in one place. Code reads and writes the profile through these names (and the
/// cash only through <see cref="CashData"/>); a new key is added here first.
/// </summary>
public static class ProfileKeys
{
    // progress
    public const string FirstTimePlay = "FirstTimePlay";
    public const string CurrentLevel = "CurrentLevel";
    public const string SelectedLevel = "SelectedLevel";
    public const string Cash = "Cash";
    public const string LastRewardCash = "LastRewardCash";
    public const string CurrentWeapon = "CurrentWeapon";
    /// <summary>Followed by the weapon id: 1 when the weapon is owned.</summary>
    public const string WeaponPrefix = "Weapon";
    /// <summary>Followed by the level number: the cash a bonus level paid.</summary>
    public const string BonusCashPrefix = "BonusCash";
    public const string Watch8Ads = "Watch8Ads";
    public const string Watch3Ads = "Watch3Ads";

    // boosters
    public const string GrenadeCount = "GrenadeCount";
    public const string DoubleDamageCount = "DoubleDamageCount";
    public const string HealCount = "HealCount";
    public const string ShieldCount = "ShieldCount";
    public const string AttackBoostType = "AttackBoostType";
    public const string DefenseBoostType = "DefenseBoostType";

    // upgrades
    public const string PlayerMaxHealthLevel = "PlayerMaxHealthLevel";
    public const string WeaponDamageLevel = "WeaponDamageLevel";
    public const string OfflineProfitLevel = "OfflineProfitLevel";
    public const string LastUpgradePlayerMaxHealthCost = "LastUpgradePlayerMaxHealthCost";
    public const string LastUpgradeWeaponDamageCost = "LastUpgradeWeaponDamageCost";
    public const string LastUpgradeOfflineProfitCost = "LastUpgradeOfflineProfitCost";
    /// <summary>Followed by the upgrade row number: the price of its next level.</summary>
    public const string NextUpgradePrefix = "NextUpgrade";

    // settings
    public const string Sensitivity = "Sensitivity";
    public const string IsSFXOn = "IsSFXOn";
    public const string IsMusicOn = "IsMusicOn";
    public const string Vibration = "Vibration";

    // tutorial, daily rewards, offline profit
    public const string PassTutorialWeapon = "PassTutorialWeapon";
    public const string PassTutorialBooster = "PassTutorialBooster";
    public const string PlayDateOld = "PlayDateOld";
    public const string ClaimedDay = "ClaimedDay";
    public const string NextDay = "NextDay";
    public const string LastLogin = "LastLogin";

    // missions and lifetime counters
    public const string StartMissionDate = "StartMissionDate";
    public const string Mission = "Mission";
    public const string CurrentMission = "CurrentMission";
    public const string MissionKillCount = "MissionKillCount";
    public const string MissionHeadShotCount = "MissionHeadShotCount";
    public const string MissionItemCount = "MissionItemCount";
    public const string MissionUpgradeCount = "MissionUpgradeCount";
    public const string MissionOnlineCount = "MissionOnlineCount";
    public const string MapCount = "MapCount";
    public const string UpgradeCount = "UpgradeCount";
    public const string HeadshotCount = "HeadshotCount";
    public const string KillCount = "KillCount";
    public const string ItemCount = "ItemCount";
    public const string AICount = "AICount";

    // advertising, analytics and privacy
    /// <summary>1 while banners and the banner side's interstitials may show.</summary>
    public const string CanShowAd = "CanShowAd";
    /// <summary>Interstitial interval as the remote configuration delivered it (float seconds).</summary>
    public const string TimeShowAds = "TimeShowAds";
    /// <summary>Seconds away before an app-open advertisement on return (float).</summary>
    public const string TimeShowAOA = "TimeShowAOA";
    /// <summary>The interstitial interval of the rewarded and interstitial side, the one in use (float seconds).</summary>
    public const string RewardedTimeShowAds = "Rewarded_TimeShowAds";
    /// <summary>The banner side's own ad gate and interval.</summary>
    public const string BannerCanShowAd = "Banner_CanShowAd";
    public const string BannerTimeShowAds = "Banner_TimeShowAds";
    /// <summary>The rating-dialog kind from the remote configuration.</summary>
    public const string RateType = "RateType";
    /// <summary>The answer of the privacy dialog: 0 not asked yet, 1 export allowed, 2 kept on this computer.</summary>
    public const string PrivacyConsent = "PrivacyConsent";

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Weapon(int id) => WeaponPrefix + Num(id);

    public static string BonusCash(int level) => BonusCashPrefix + Num(level);

    public static string NextUpgrade(int row) => NextUpgradePrefix + Num(row);
}
