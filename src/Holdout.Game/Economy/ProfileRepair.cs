using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Economy;

/// <summary>
/// Reads values the economy cannot use as the nearest valid ones, with one log line each: a negative
/// balance is 0, an equipped weapon that is unknown or not owned is the pistol, an upgrade level outside
/// 0..100 is clamped, a negative booster count is 0. Also finishes a purchase a stopped game left half done.
/// </summary>
public static class ProfileRepair
{
    public static int Run()
    {
        int fixes = 0;
        if (Purchase.Recover()) fixes++;
        if (!Prefs.HasKey(ProfileKeys.FirstTimePlay)) return fixes;

        int cash = Prefs.GetInt(ProfileKeys.Cash);
        if (cash < 0)
        {
            CashData.Deposit(-cash);
            Log.Warning($"profile: the cash was {cash}; it is read as 0");
            fixes++;
        }

        int weapon = Prefs.GetInt(ProfileKeys.CurrentWeapon);
        if (weapon < 0 || weapon >= GameData.WeaponCount || Prefs.GetInt(ProfileKeys.Weapon(weapon)) != 1)
        {
            Prefs.SetInt(ProfileKeys.CurrentWeapon, 0);
            Prefs.SetInt(ProfileKeys.Weapon(0), 1);
            Log.Warning($"profile: the equipped weapon {weapon} is unknown or not owned; the pistol is equipped");
            fixes++;
        }

        foreach (UpgradeLine line in Enum.GetValues<UpgradeLine>())
        {
            string key = UpgradeData.LevelKey(line);
            int level = Prefs.GetInt(key);
            if (level is >= 0 and <= UpgradeData.MaxLevel) continue;
            int fixedLevel = Math.Clamp(level, 0, UpgradeData.MaxLevel);
            Prefs.SetInt(key, fixedLevel);
            Log.Warning($"profile: {key} was {level}; it is read as {fixedLevel}");
            fixes++;
        }

        foreach (BoosterKind k in Enum.GetValues<BoosterKind>())
        {
            string key = ItemBoosterData.CountKey(k);
            int n = Prefs.GetInt(key);
            if (n >= 0) continue;
            Prefs.SetInt(key, 0);
            Log.Warning($"profile: {key} was {n}; it is read as 0");
            fixes++;
        }
        return fixes;
    }
}
