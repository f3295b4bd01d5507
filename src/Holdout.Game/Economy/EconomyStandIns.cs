using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

// Stand-ins for the upgrade and booster data of the menu, which later work replaces.

namespace Holdout.Game.Economy
{
    /// <summary>Upgrade levels (stand-in).</summary>
    public class UpgradeData : Behaviour
    {
        private static WorldStatic<UpgradeData> s_instance;
        public static UpgradeData? instance => s_instance.Value;
        protected override void Awake() { s_instance.Claim(this); }
        public int GetWeaponDamageLevel() => Prefs.GetInt(ProfileKeys.WeaponDamageLevel);
    }

    /// <summary>The stored booster counts (stand-in): each use takes one and clears the slot at 0.</summary>
    public class ItemBoosterData : Behaviour
    {
        private static WorldStatic<ItemBoosterData> s_instance;
        public static ItemBoosterData? instance => s_instance.Value;

        protected override void Awake() { s_instance.Claim(this); }

        public void UseGrenade() => Use("GrenadeCount", "AttackBoostType");
        public void UseDoubleDamage() => Use("DoubleDamageCount", "AttackBoostType");
        public void UseHeal() => Use("HealCount", "DefenseBoostType");
        public void UseShield() => Use("ShieldCount", "DefenseBoostType");
        public void UpdateTextGrenade() { }
        public void UpdateTextDoubleDamage() { }
        public void UpdateTextHeal() { }
        public void UpdateTextShield() { }

        private static void Use(string countKey, string typeKey)
        {
            int n = Math.Max(0, Prefs.GetInt(countKey) - 1);
            Prefs.SetInt(countKey, n);
            if (n == 0) Prefs.SetInt(typeKey, 0);
        }
    }
}
