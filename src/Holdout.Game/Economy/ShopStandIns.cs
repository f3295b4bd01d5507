using Holdout.Engine.Core;
using Holdout.Game.Frame;

// Placeholders for the panels that the profile code already calls. Each is the
// smallest thing the calls need; delete a class here when its real one lands.

namespace Holdout.Game.Economy
{
    /// <summary>Weapon-shop panel (placeholder).</summary>
    public class ShopManager : Behaviour, IPurchaseCheck
    {
        public virtual void CheckPurchaseable() { }
    }

    /// <summary>Upgrade panel (placeholder).</summary>
    public class UpgradeManager : Behaviour, IUpgradeCheck
    {
        public virtual void FirstIni() { }
        public virtual void CheckUpgradeable() { }
    }

    /// <summary>Booster-purchase panel (placeholder).</summary>
    public class ItemPurchaseManager : Behaviour, IPurchaseCheck
    {
        public virtual void CheckPurchaseable() { }
    }

    /// <summary>Weapon-rental panel (placeholder).</summary>
    public class RentShopManager : Behaviour, IRentCheck
    {
        public virtual void CheckRentable() { }
    }
}
