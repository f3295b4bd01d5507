using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>The four boosters, in the booster page's row order.</summary>
public enum BoosterKind { Grenade = 0, DoubleDamage = 1, Heal = 2, Shield = 3 }

/// <summary>
/// The booster counts and the chosen attack and defence boosters, all kept in the profile. Using one spends
/// one; the last one used clears its pair's choice and tells the combat buttons to reload.
/// </summary>
public class ItemBoosterData : Behaviour
{
    private static WorldStatic<ItemBoosterData> s_instance;
    public static ItemBoosterData? instance => s_instance.Value;

    /// <summary>Raised with the kind and its new count after every use or purchase.</summary>
    public static WorldEvent<BoosterKind> CountChanged;

    /// <summary>Raised when a use took a booster's count to 0 and cleared its pair's choice (the combat buttons reload).</summary>
    public static WorldEvent Emptied;

    protected override void Awake() { if (s_instance.Value == null) s_instance.Claim(this); }
    protected override void OnDestroy() => s_instance.Release(this);

    public static string CountKey(BoosterKind k) => k switch
    {
        BoosterKind.Grenade => ProfileKeys.GrenadeCount,
        BoosterKind.DoubleDamage => ProfileKeys.DoubleDamageCount,
        BoosterKind.Heal => ProfileKeys.HealCount,
        _ => ProfileKeys.ShieldCount,
    };

    public static bool IsAttack(BoosterKind k) => k is BoosterKind.Grenade or BoosterKind.DoubleDamage;
    public static string TypeKey(BoosterKind k) => IsAttack(k) ? ProfileKeys.AttackBoostType : ProfileKeys.DefenseBoostType;
    /// <summary>The value the pair's type key holds when this booster is chosen (1 or 2).</summary>
    public static int TypeValue(BoosterKind k) => k is BoosterKind.Grenade or BoosterKind.Heal ? 1 : 2;

    public static int Count(BoosterKind k) => Math.Max(0, Prefs.GetInt(CountKey(k)));

    public int GetGrenadeCount() => Count(BoosterKind.Grenade);
    public int GetDoubleDamageCount() => Count(BoosterKind.DoubleDamage);
    public int GetHealCount() => Count(BoosterKind.Heal);
    public int GetShieldCount() => Count(BoosterKind.Shield);
    public int GetAttackType() => Prefs.GetInt(ProfileKeys.AttackBoostType);
    public int GetDefenseType() => Prefs.GetInt(ProfileKeys.DefenseBoostType);

    public void AddGrenade(int amount) => Add(BoosterKind.Grenade, amount);
    public void AddDoubleDamage(int amount) => Add(BoosterKind.DoubleDamage, amount);
    public void AddHeal(int amount) => Add(BoosterKind.Heal, amount);
    public void AddShield(int amount) => Add(BoosterKind.Shield, amount);

    public static void Add(BoosterKind k, int amount)
    {
        Prefs.SetInt(CountKey(k), (int)Math.Clamp((long)Count(k) + amount, 0, int.MaxValue));
        CountChanged.Raise(k);
    }

    public void UseGrenade() => Use(BoosterKind.Grenade);
    public void UseDoubleDamage() => Use(BoosterKind.DoubleDamage);
    public void UseHeal() => Use(BoosterKind.Heal);
    public void UseShield() => Use(BoosterKind.Shield);

    // the combat buttons follow the stored counts each frame
    public void UpdateTextGrenade() => CountChanged.Raise(BoosterKind.Grenade);
    public void UpdateTextDoubleDamage() => CountChanged.Raise(BoosterKind.DoubleDamage);
    public void UpdateTextHeal() => CountChanged.Raise(BoosterKind.Heal);
    public void UpdateTextShield() => CountChanged.Raise(BoosterKind.Shield);

    /// <summary>Spends one booster of <paramref name="k"/>; the last one clears the pair's choice.</summary>
    public static void Use(BoosterKind k)
    {
        int n = Math.Max(0, Count(k) - 1);
        Prefs.SetInt(CountKey(k), n);
        CountChanged.Raise(k);
        if (n == 0)
        {
            Prefs.SetInt(TypeKey(k), 0);
            Emptied.Raise();
        }
        Prefs.SetInt(ProfileKeys.ItemCount, Prefs.GetInt(ProfileKeys.ItemCount) + 1);
        Prefs.SetInt(ProfileKeys.MissionItemCount, Prefs.GetInt(ProfileKeys.MissionItemCount) + 1);
        AnalyticsBridge.LogEvent(k switch
        {
            BoosterKind.Grenade => "Use_bomb",
            BoosterKind.DoubleDamage => "Use_Double_Dam",
            BoosterKind.Heal => "Use_Heal",
            _ => "Use_Shield",
        });
    }

    /// <summary>Chooses <paramref name="k"/> for its pair (its partner is unchosen).</summary>
    public static void Choose(BoosterKind k) => Prefs.SetInt(TypeKey(k), TypeValue(k));

    /// <summary>Whether <paramref name="k"/> is the chosen booster of its pair.</summary>
    public static bool IsChosen(BoosterKind k) => Prefs.GetInt(TypeKey(k)) == TypeValue(k);
}

/// <summary>The shop's booster page: four rows bought one booster at a time with cash.</summary>
public class ItemPurchaseManager : Behaviour, IPurchaseCheck
{
    public List<PurchaseItem> purchaseItemSO = new();
    public readonly List<Text> costText = new();
    public readonly List<Button> purchaseButton = new();
    public int cash;
    [NonSerialized] private bool m_startPass;

    protected override void Start() { LoadPanels(); m_startPass = true; }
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
        for (int i = 0; i < costText.Count && i < purchaseItemSO.Count; i++)
            if (costText[i] != null) costText[i].text = purchaseItemSO[i].price.ToString(CultureInfo.InvariantCulture);
        CheckPurchaseable();
    }

    public virtual void CheckPurchaseable()
    {
        cash = CashData.Balance;
        for (int i = 0; i < purchaseButton.Count && i < purchaseItemSO.Count; i++)
        {
            var b = purchaseButton[i];
            if (b != null && b.gameObject.activeInHierarchy) b.interactable = cash >= purchaseItemSO[i].price;
        }
    }

    /// <summary>A row's purchase button: one booster of the row's kind for its price.</summary>
    public void PurchaseItem(int btnNo)
    {
        if (btnNo < 0 || btnNo >= purchaseItemSO.Count || btnNo >= ShopTable.BoosterRows) return;
        if (!Buy((BoosterKind)btnNo, purchaseItemSO[btnNo].price)) return;
        var cd = CashData.instance;
        if (cd != null) { cd.cash = CashData.Balance; cd.UpdateCashText(); cd.CheckPurchaseItemBoosterAll(); }
        else CheckPurchaseable();
        AnalyticsBridge.LogEvent("Buy_item_" + btnNo.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Buys one booster of <paramref name="k"/> at <paramref name="price"/>; false when the balance is short.</summary>
    public static bool Buy(BoosterKind k, int price)
    {
        string key = ItemBoosterData.CountKey(k);
        if (!Purchase.Buy(price, (key, (int)Math.Min(int.MaxValue, (long)ItemBoosterData.Count(k) + 1)))) return false;
        ItemBoosterData.CountChanged.Raise(k);
        return true;
    }
}

/// <summary>The look of one booster entry on the menu's booster panel.</summary>
public sealed class ItemBoosterTemplate
{
    public GameObject? selectedBgImg;
    public Text? itemTxt;
    public bool attack;
    public Color attackNormal = new(200 / 255f, 244 / 255f, 1f);
    public Color defenseNormal = new(1f, 159 / 255f, 17 / 255f);
    public Color selectedColor = new(0f, 0f, 0f);

    public void SelectButton()
    {
        if (selectedBgImg != null) selectedBgImg.SetActive(true);
        if (itemTxt != null) itemTxt.color = selectedColor;
    }

    public void UnselectedButton()
    {
        if (selectedBgImg != null) selectedBgImg.SetActive(false);
        if (itemTxt != null) itemTxt.color = attack ? attackNormal : defenseNormal;
    }
}

/// <summary>
/// The menu's booster panel: one entry per booster with its count; a click chooses it for its pair, or
/// opens the shop's booster tab when none is left.
/// </summary>
public sealed class ItemBoosterManager : Behaviour
{
    public readonly Button?[] buttons = new Button?[4];
    public readonly Text?[] countTxt = new Text?[4];
    public readonly ItemBoosterTemplate?[] templates = new ItemBoosterTemplate?[4];
    /// <summary>Opens the shop on its booster tab (set by the menu).</summary>
    public Action? openShop;
    [NonSerialized] private bool m_startFlag = true;
    [NonSerialized] private readonly Action?[] m_handlers = new Action?[4];

    protected override void OnEnable()
    {
        if (!m_startFlag) LoadPanel();
        for (int i = 0; i < 4; i++)
        {
            if (buttons[i] is null) continue;
            var k = (BoosterKind)i;
            m_handlers[i] ??= () => OnClick(k);
            buttons[i]!.onClick.AddListener(m_handlers[i]!);
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < 4; i++)
            if (buttons[i] is not null && m_handlers[i] is not null) buttons[i]!.onClick.RemoveListener(m_handlers[i]!);
    }

    protected override void Start() { LoadPanel(); m_startFlag = false; }

    public void LoadPanel()
    {
        for (int i = 0; i < 4; i++)
        {
            var k = (BoosterKind)i;
            if (ItemBoosterData.Count(k) == 0 && ItemBoosterData.IsChosen(k)) Prefs.SetInt(ItemBoosterData.TypeKey(k), 0);
        }
        for (int i = 0; i < 4; i++)
        {
            var k = (BoosterKind)i;
            if (countTxt[i] != null) countTxt[i]!.text = "x" + ItemBoosterData.Count(k).ToString(CultureInfo.InvariantCulture);
            var t = templates[i];
            if (t is null) continue;
            int type = Prefs.GetInt(ItemBoosterData.TypeKey(k));
            // a type outside 0..2 leaves the pair's look as it is
            if (type is < 0 or > 2) continue;
            if (type == ItemBoosterData.TypeValue(k)) t.SelectButton(); else t.UnselectedButton();
        }
    }

    private void OnClick(BoosterKind k)
    {
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
        if (ItemBoosterData.Count(k) == 0)
        {
            openShop?.Invoke();
            return;
        }
        ItemBoosterData.Choose(k);
        LoadPanel();
    }
}
