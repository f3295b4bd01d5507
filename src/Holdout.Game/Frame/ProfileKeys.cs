using System.Globalization;
using System.Text.RegularExpressions;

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
    /// <summary>
    /// Followed by the level number: set once a bonus level has paid its first loss in full. A key of its own:
    /// "BonusCash" + level + "1" would be the bonus cash of level 10 × level + 1.
    /// </summary>
    public const string BonusCashPaidPrefix = "BonusCashPaid";
    public const string Watch8Ads = "Watch8Ads";
    public const string Watch3Ads = "Watch3Ads";
    /// <summary>A purchase written down before it pays and grants, cleared once both are stored.</summary>
    public const string PendingPurchase = "PendingPurchase";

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
    public const string KillClaimed = "KillClaimed";
    public const string HeadShotClaimed = "HeadShotClaimed";
    public const string ItemClaimed = "ItemClaimed";
    public const string UpgradeClaimed = "UpgradeClaimed";
    public const string OnlineClaimed = "OnlineClaimed";
    /// <summary>Seconds of play counted today toward the play-time mission.</summary>
    public const string MissionOnlineSeconds = "MissionOnlineSeconds";

    // achievements: the level reached of each entry
    public const string AchievementMap = "AchievementMap";
    public const string AchievementUpgrade = "AchievementUpgrade";
    public const string AchievementHeadshot = "AchievementHeadshot";
    public const string AchievementKill = "AchievementKill";
    public const string AchievementItem = "AchievementItem";
    public const string AchievementAI = "AchievementAI";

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

    public static string BonusCashPaid(int level) => BonusCashPaidPrefix + Num(level);

    public static string NextUpgrade(int row) => NextUpgradePrefix + Num(row);

    // ---- what each key may hold (read through ProfileRules; a value outside reads as one inside) ----

    private static readonly Regex DatePattern = new(@"^\d{4}-\d{2}-\d{2}$", RegexOptions.CultureInvariant);
    private static readonly Regex MissionPattern = new(@"^[0-2](:[0-2]){4}$", RegexOptions.CultureInvariant);

    private static readonly Dictionary<string, ProfileKeyRule> s_rules = new(StringComparer.Ordinal)
    {
        [FirstTimePlay] = ProfileKeyRule.Presence,
        [CurrentLevel] = ProfileKeyRule.Int(0, MaxLevel),
        [SelectedLevel] = ProfileKeyRule.Int(0, MaxLevel),
        [Cash] = ProfileKeyRule.Count,
        [LastRewardCash] = ProfileKeyRule.Count,
        [CurrentWeapon] = ProfileKeyRule.Int(0, GameData.WeaponCount - 1, clamp: false),
        [Watch8Ads] = ProfileKeyRule.Int(0, 8),
        [Watch3Ads] = ProfileKeyRule.Int(0, 3),

        [GrenadeCount] = ProfileKeyRule.Count,
        [DoubleDamageCount] = ProfileKeyRule.Count,
        [HealCount] = ProfileKeyRule.Count,
        [ShieldCount] = ProfileKeyRule.Count,
        [AttackBoostType] = ProfileKeyRule.Int(0, 2, clamp: false),
        [DefenseBoostType] = ProfileKeyRule.Int(0, 2, clamp: false),

        [PlayerMaxHealthLevel] = ProfileKeyRule.Int(0, MaxUpgradeLevel),
        [WeaponDamageLevel] = ProfileKeyRule.Int(0, MaxUpgradeLevel),
        [OfflineProfitLevel] = ProfileKeyRule.Int(0, MaxUpgradeLevel),
        [LastUpgradePlayerMaxHealthCost] = ProfileKeyRule.Count,
        [LastUpgradeWeaponDamageCost] = ProfileKeyRule.Count,
        [LastUpgradeOfflineProfitCost] = ProfileKeyRule.Count,

        // the settings slider spans 0.02 to 0.4; 0 (never set) means the look's own speed
        [Sensitivity] = ProfileKeyRule.Float(0f, 0.4f, fallback: 0.1f),
        [IsSFXOn] = ProfileKeyRule.Flag,
        [IsMusicOn] = ProfileKeyRule.Flag,
        [Vibration] = ProfileKeyRule.Flag,

        [PassTutorialWeapon] = ProfileKeyRule.Flag,
        [PassTutorialBooster] = ProfileKeyRule.Presence,
        [PlayDateOld] = ProfileKeyRule.Text(DatePattern),
        [ClaimedDay] = ProfileKeyRule.Int(0, 7),
        [NextDay] = ProfileKeyRule.Int(0, 7),
        [LastLogin] = ProfileKeyRule.Text(maxLength: 64),

        [StartMissionDate] = ProfileKeyRule.Text(DatePattern),
        [Mission] = ProfileKeyRule.Text(MissionPattern),
        [CurrentMission] = ProfileKeyRule.Int(0, 99, clamp: false),
        [MissionKillCount] = ProfileKeyRule.Count,
        [MissionHeadShotCount] = ProfileKeyRule.Count,
        [MissionItemCount] = ProfileKeyRule.Count,
        [MissionUpgradeCount] = ProfileKeyRule.Count,
        // the minutes played today
        [MissionOnlineCount] = ProfileKeyRule.Int(0, 24 * 60),
        [MissionOnlineSeconds] = ProfileKeyRule.Count,
        [MapCount] = ProfileKeyRule.Count,
        [UpgradeCount] = ProfileKeyRule.Count,
        [HeadshotCount] = ProfileKeyRule.Count,
        [KillCount] = ProfileKeyRule.Count,
        [ItemCount] = ProfileKeyRule.Count,
        [AICount] = ProfileKeyRule.Count,
    };

    // keys composed of a name and a number
    private static readonly (string prefix, ProfileKeyRule rule)[] s_prefixRules =
    {
        (WeaponPrefix, ProfileKeyRule.Flag),
        (BonusCashPrefix, ProfileKeyRule.Count),
        (NextUpgradePrefix, ProfileKeyRule.Count),
    };

    /// <summary>The highest level number a profile may name.</summary>
    public const int MaxLevel = 9999;
    public const int MaxUpgradeLevel = 100;

    /// <summary>What <paramref name="key"/> may hold, or null for a key the game does not know (read as stored).</summary>
    public static ProfileKeyRule? RuleOf(string key)
    {
        if (s_rules.TryGetValue(key, out var rule)) return rule;
        foreach (var (prefix, r) in s_prefixRules)
        {
            if (key.Length <= prefix.Length || !key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            bool digits = true;
            for (int i = prefix.Length; i < key.Length && digits; i++) digits = char.IsAsciiDigit(key[i]);
            if (digits) return r;
        }
        return null;
    }
    /// <summary>
    /// The remaining ads of one ad-unlocked weapon row. The first row of each kind keeps the profile's
    /// original counter ("Watch8Ads", "Watch3Ads"); every further row counts under its own key.
    /// </summary>
    public static string WatchAds(bool eight, bool firstOfKind, int weaponId)
        => (eight ? Watch8Ads : Watch3Ads) + (firstOfKind ? "" : "Weapon" + Num(weaponId));
}
