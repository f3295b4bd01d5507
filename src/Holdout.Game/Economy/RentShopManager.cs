using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>
/// The shop break's rental page: every weapon but the starting one can be rented for cash or for one ad,
/// then chosen for the rest of the level. Rentals are not stored; only the balance changes.
/// </summary>
public class RentShopManager : Behaviour, IRentCheck
{
    public ShopTable table = ShopTable.Shipped;
    /// <summary>The rental rows, in the order of <see cref="items"/>.</summary>
    public readonly List<ShopTemplate> rentShopTemplate = new();
    public readonly List<ShopItem> items = new();
    public WeaponAttribute? attribute;
    /// <summary>Makes a weapon the character's current one (set by the level's builder).</summary>
    public Action<int>? equip;
    public int cash;
    /// <summary>Rows rented in this level.</summary>
    public readonly HashSet<int> rented = new();
    public int equippedRow = -1;
    [NonSerialized] private bool m_startPass;

    /// <summary>The weapons a rental page offers: every row with a rental price.</summary>
    public static IEnumerable<ShopItem> Rentable(ShopTable table) => table.weapons.Where(w => w.rentPrice > 0);

    protected override void Start()
    {
        for (int i = 0; i < rentShopTemplate.Count && i < items.Count; i++)
            if (rentShopTemplate[i].nameTxt != null) rentShopTemplate[i].nameTxt!.text = items[i].weaponName;
        LoadPanels();
        m_startPass = true;
    }

    protected override void OnEnable()
    {
        // the buttons follow the balance however it changes
        m_onCash ??= _ => CheckRentable();
        CashData.Changed.AddListener(m_onCash);
        if (m_startPass) LoadPanels();
    }

    protected override void OnDisable() { if (m_onCash != null) CashData.Changed.RemoveListener(m_onCash); }

    [NonSerialized] private Action<int>? m_onCash;

    public void LoadPanels()
    {
        for (int i = 0; i < rentShopTemplate.Count && i < items.Count; i++)
        {
            var t = rentShopTemplate[i];
            bool have = rented.Contains(i);
            if (t.costText != null) t.costText.text = "$" + items[i].rentPrice.ToString(CultureInfo.InvariantCulture);
            ShopManager.Show(t.purchaseButton, !have);
            ShopManager.Show(t.adButton, !have);
            ShopManager.Show(t.chooseButton, have);
            if (t.equippedImg != null) t.equippedImg.SetActive(equippedRow == i);
            if (t.chooseButton != null) ShopManager.SetCaption(t.chooseButton, equippedRow == i ? "EQUIPPED" : "CHOOSE");
        }
        CheckRentable();
    }

    public virtual void CheckRentable()
    {
        cash = CashData.Balance;
        for (int i = 0; i < rentShopTemplate.Count && i < items.Count; i++)
        {
            var b = rentShopTemplate[i].purchaseButton;
            if (b != null && b.gameObject.activeInHierarchy) b.interactable = cash >= items[i].rentPrice;
            var ad = rentShopTemplate[i].adButton;
            if (ad != null && ad.gameObject.activeInHierarchy) ad.interactable = RewardedAdsBridge.instance.IsRewardedReady;
        }
    }

    /// <summary>Rents row <paramref name="btnNo"/> for cash; false when short or already rented.</summary>
    public bool RentItem(int btnNo)
    {
        if (btnNo < 0 || btnNo >= items.Count || rented.Contains(btnNo)) return false;
        if (!Purchase.Buy(items[btnNo].rentPrice)) return false;
        rented.Add(btnNo);
        var cd = CashData.instance;
        if (cd != null) { cd.cash = CashData.Balance; cd.UpdateCashText(); cd.CashTextAnim(); }
        LoadPanels();
        return true;
    }

    /// <summary>Rents row <paramref name="btnNo"/> for one ad watched to its end.</summary>
    public void WatchAdsItem(int btnNo)
    {
        if (btnNo < 0 || btnNo >= items.Count || rented.Contains(btnNo)) return;
        var done = new GameEvent();
        done.AddListener(() =>
        {
            rented.Add(btnNo);
            if (this != null) LoadPanels();
            AnalyticsBridge.LogEvent("reward_rent_gun");
        });
        RewardedAdsBridge.instance.ShowRewarAds(done, null);
    }

    /// <summary>Makes a rented weapon the character's current one for the rest of the level.</summary>
    public void EquipRentedWeapon(int btnNo)
    {
        if (!rented.Contains(btnNo)) return;
        equip?.Invoke(items[btnNo].weaponID);
        equippedRow = btnNo;
        LoadPanels();
    }

    public void ShowAttribute(int btnNo)
    {
        if (btnNo >= 0 && btnNo < items.Count && attribute != null) attribute.Show(items[btnNo]);
    }
}
