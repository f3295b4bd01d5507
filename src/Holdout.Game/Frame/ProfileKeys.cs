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

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Weapon(int id) => WeaponPrefix + Num(id);

    public static string BonusCash(int level) => BonusCashPrefix + Num(level);

    public static string NextUpgrade(int row) => NextUpgradePrefix + Num(row);

    /// <summary>
    /// The remaining ads of one ad-unlocked weapon row. The first row of each kind keeps the profile's
    /// original counter ("Watch8Ads", "Watch3Ads"); every further row counts under its own key.
    /// </summary>
    public static string WatchAds(bool eight, bool firstOfKind, int weaponId)
        => (eight ? Watch8Ads : Watch3Ads) + (firstOfKind ? "" : "Weapon" + Num(weaponId));
}
