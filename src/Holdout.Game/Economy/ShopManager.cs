using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>What a weapon row of the shop shows.</summary>
public enum ShopRowState { Priced, Gift, Ads, Unlocked, Equipped }

/// <summary>The rules of the weapon shop, on the profile alone: row states, buying, ad unlocks and equipping.</summary>
public static class WeaponShop
{
    public const string GiftText = "Finish Stage 01";

    public static bool Owned(int weaponId) => Prefs.GetInt(ProfileKeys.Weapon(weaponId)) == 1;

    public static ShopRowState StateOf(ShopItem item)
    {
        if (Owned(item.weaponID))
            return Prefs.GetInt(ProfileKeys.CurrentWeapon) == item.weaponID ? ShopRowState.Equipped : ShopRowState.Unlocked;
        if (item.IsAdRow) return ShopRowState.Ads;
        return item.gift ? ShopRowState.Gift : ShopRowState.Priced;
    }

    /// <summary>The counter key of an ad row: each row counts its own ads.</summary>
    public static string AdsKey(ShopTable table, ShopItem item)
    {
        bool first = true;
        foreach (var w in table.weapons)
        {
            if (ReferenceEquals(w, item)) break;
            if (w.reward8 == item.reward8 && w.reward3 == item.reward3 && w.IsAdRow) { first = false; break; }
        }
        return ProfileKeys.WatchAds(item.reward8, first, item.weaponID);
    }

    public static int AdsNeeded(ShopItem item) => item.reward8 ? 8 : 3;

    /// <summary>The ads still to watch for the row (missing counters start full; never below 1 while locked).</summary>
    public static int AdsLeft(ShopTable table, ShopItem item)
    {
        string key = AdsKey(table, item);
        int n = Prefs.HasKey(key) ? Prefs.GetInt(key) : AdsNeeded(item);
        return Math.Clamp(n, 1, AdsNeeded(item));
    }

    /// <summary>The row's price text ("$1000", "Finish Stage 01", "8 Times", or empty once owned).</summary>
    public static string CostText(ShopTable table, ShopItem item) => StateOf(item) switch
    {
        ShopRowState.Priced => "$" + item.cost.ToString(CultureInfo.InvariantCulture),
        ShopRowState.Gift => GiftText,
        ShopRowState.Ads => AdsLeft(table, item).ToString(CultureInfo.InvariantCulture) + " Times",
        _ => "",
    };

    /// <summary>Buys a priced row: false when it is not for sale, owned, or the balance is short.</summary>
    public static bool Buy(ShopItem item)
    {
        if (StateOf(item) != ShopRowState.Priced) return false;
        return Purchase.Buy(item.cost, (ProfileKeys.Weapon(item.weaponID), 1));
    }

    /// <summary>One ad of the row was watched to its end: counts it down; the last one unlocks. True when it unlocked.</summary>
    public static bool AdWatched(ShopTable table, ShopItem item)
    {
        if (StateOf(item) != ShopRowState.Ads) return false;
        string key = AdsKey(table, item);
        int left = AdsLeft(table, item);
        if (left <= 1)
        {
            Prefs.SetInt(ProfileKeys.Weapon(item.weaponID), 1);
            Prefs.SetInt(key, 0);
            return true;
        }
        Prefs.SetInt(key, left - 1);
        return false;
    }

    public static bool Equip(ShopItem item)
    {
        if (!Owned(item.weaponID)) return false;
        Prefs.SetInt(ProfileKeys.CurrentWeapon, item.weaponID);
        return true;
    }
}

/// <summary>The interface of one shop row (weapon or rental).</summary>
public sealed class ShopTemplate
{
    public Text? nameTxt, costText, adsTxt;
    public Button? purchaseButton, chooseButton, infoButton, adButton;
    public GameObject? watchAdsImg, equippedImg;
}

/// <summary>The weapon figures pop-up (damage, accuracy, capacity), closed by the next touch.</summary>
public sealed class WeaponAttribute : Behaviour
{
    public Text? title, DamageTxt, AccuracyTxt, CapacityTxt;
    [NonSerialized] private int m_openedFrame = -1;

    public void Show(ShopItem item)
    {
        gameObject.SetActive(true);
        m_openedFrame = Time.frameCount;
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        if (title != null) title.text = item.weaponName;
        if (DamageTxt != null) DamageTxt.text = N(item.Damage);
        if (AccuracyTxt != null) AccuracyTxt.text = N(item.Accuracy);
        if (CapacityTxt != null) CapacityTxt.text = N(item.Capacity);
    }

    protected override void Update()
    {
        // the touch that opened it does not close it
        if (Time.frameCount > m_openedFrame + 1 && Holdout.Engine.Input.Input.touchCount > 0) gameObject.SetActive(false);
    }
}

/// <summary>
/// The menu's weapon page: one row per weapon, bought with cash, unlocked by ads or by the first stage, then
/// chosen; the chosen row is marked.
/// </summary>
public class ShopManager : Behaviour, IPurchaseCheck
{
    public ShopTable table = ShopTable.Shipped;
    public readonly List<ShopTemplate> shopTemplate = new();
    public WeaponAttribute? attribute;
    public int cash;
    [NonSerialized] private bool m_startPass;

    protected override void Start()
    {
        for (int i = 0; i < shopTemplate.Count && i < table.weapons.Count; i++)
            if (shopTemplate[i].nameTxt != null) shopTemplate[i].nameTxt!.text = table.weapons[i].weaponName;
        LoadPanels();
        m_startPass = true;
    }

    protected override void OnEnable()
    {
        // the buttons follow the balance however it changes
        m_onCash ??= _ => CheckPurchaseable();
        CashData.Changed.AddListener(m_onCash);
        if (m_startPass) LoadPanels();
    }

    protected override void OnDisable() { if (m_onCash != null) CashData.Changed.RemoveListener(m_onCash); }

    [NonSerialized] private Action<int>? m_onCash;

    public void LoadPanels()
    {
        for (int i = 0; i < shopTemplate.Count && i < table.weapons.Count; i++)
        {
            var item = table.weapons[i];
            var t = shopTemplate[i];
            var state = WeaponShop.StateOf(item);
            bool owned = state is ShopRowState.Unlocked or ShopRowState.Equipped;
            Show(t.purchaseButton, !owned);
            Show(t.chooseButton, owned);
            if (t.equippedImg != null) t.equippedImg.SetActive(state == ShopRowState.Equipped);
            if (t.watchAdsImg != null) t.watchAdsImg.SetActive(state == ShopRowState.Ads);
            if (t.costText != null) t.costText.text = state == ShopRowState.Ads ? "" : WeaponShop.CostText(table, item);
            if (t.adsTxt != null) t.adsTxt.text = state == ShopRowState.Ads ? WeaponShop.CostText(table, item) : "";
            if (t.chooseButton != null) SetCaption(t.chooseButton, state == ShopRowState.Equipped ? "EQUIPPED" : "CHOOSE");
        }
        CheckPurchaseable();
    }

    public virtual void CheckPurchaseable()
    {
        cash = CashData.Balance;
        for (int i = 0; i < shopTemplate.Count && i < table.weapons.Count; i++)
        {
            var b = shopTemplate[i].purchaseButton;
            var item = table.weapons[i];
            if (b == null || !b.gameObject.activeInHierarchy) continue;
            b.interactable = item.IsAdRow ? RewardedAdsBridge.instance.IsRewardedReady : !item.gift && cash >= item.cost;
        }
    }

    /// <summary>A row's purchase button: buys a priced row, or plays an ad for an ad row.</summary>
    public void PurchaseItem(int btnNo)
    {
        if (btnNo < 0 || btnNo >= table.weapons.Count) return;
        var item = table.weapons[btnNo];
        if (item.IsAdRow) { if (item.reward8) Watch8Ads(btnNo); else Watch3Ads(btnNo); return; }
        if (!WeaponShop.Buy(item)) return;
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxCash);
        var cd = CashData.instance;
        if (cd != null) { cd.cash = CashData.Balance; cd.UpdateCashText(); cd.CashTextAnim(); }
        LoadPanels();
        if (cd != null) cd.CheckPurchaseableAll();
    }

    public void Watch8Ads(int btnNo) => WatchAds(btnNo, "reward_8_get_gun");
    public void Watch3Ads(int btnNo) => WatchAds(btnNo, "reward_3_get_gun");

    private void WatchAds(int btnNo, string eventName)
    {
        if (btnNo < 0 || btnNo >= table.weapons.Count) return;
        var item = table.weapons[btnNo];
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
        var done = new GameEvent();
        done.AddListener(() =>
        {
            if (WeaponShop.AdWatched(table, item) && AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxCash);
            if (this != null) LoadPanels();
            AnalyticsBridge.LogEvent(eventName);
        });
        RewardedAdsBridge.instance.ShowRewarAds(done, null);
    }

    /// <summary>A row's choose button: equips the weapon.</summary>
    public void GetWeaponID(int btnNo)
    {
        if (btnNo < 0 || btnNo >= table.weapons.Count) return;
        if (WeaponShop.Equip(table.weapons[btnNo])) LoadPanels();
    }

    public void ShowAttribute(int btnNo)
    {
        if (btnNo < 0 || btnNo >= table.weapons.Count || attribute == null) return;
        attribute.Show(table.weapons[btnNo]);
    }

    internal static void Show(Component? c, bool on) { if (c != null) c.gameObject.SetActive(on); }

    internal static void SetCaption(Button b, string caption)
    {
        var caption0 = b.transform.Find("Caption");
        var label = caption0 != null ? caption0.Find("Text") : null;
        var text = label != null ? label.GetComponent<Text>() : null;
        if (text != null && text.text != caption) text.text = caption;
    }
}
