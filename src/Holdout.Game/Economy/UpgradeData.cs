using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>The three upgrade lines, in the upgrade page's row order.</summary>
public enum UpgradeLine { Health = 0, Damage = 1, OfflineProfit = 2 }

/// <summary>
/// The upgrade levels (0 to 100) of maximum health, weapon damage and offline profit. The levels live in the
/// profile; the fields remember each line's level just before its last upgrade.
/// </summary>
public class UpgradeData : Behaviour
{
    public const int MaxLevel = 100;

    private static WorldStatic<UpgradeData> s_instance;
    public static UpgradeData? instance => s_instance.Value;

    public int weaponDamageLevel, playerMaxHealthLevel, offlineProfitLevel;

    protected override void Awake()
    {
        // a second copy steps aside for the one already registered
        if (s_instance.Value != null && !ReferenceEquals(s_instance.Value, this)) { Destroy(gameObject); return; }
        s_instance.Claim(this);
    }

    protected override void OnDestroy() => s_instance.Release(this);

    protected override void Start()
    {
        if (Prefs.HasKey(ProfileKeys.FirstTimePlay)) return;
        Prefs.SetInt(ProfileKeys.WeaponDamageLevel, 0);
        Prefs.SetInt(ProfileKeys.LastUpgradeWeaponDamageCost, 0);
        Prefs.SetInt(ProfileKeys.PlayerMaxHealthLevel, 0);
        Prefs.SetInt(ProfileKeys.LastUpgradePlayerMaxHealthCost, 0);
        Prefs.SetInt(ProfileKeys.OfflineProfitLevel, 0);
        Prefs.SetInt(ProfileKeys.LastUpgradeOfflineProfitCost, 0);
    }

    public int GetWeaponDamageLevel() => Level(UpgradeLine.Damage);
    public int GetPlayerMaxHealthLevel() => Level(UpgradeLine.Health);
    public int GetOfflineProfitLevel() => Level(UpgradeLine.OfflineProfit);

    public void UpgradeWeaponDamage() { weaponDamageLevel = Level(UpgradeLine.Damage); Raise(UpgradeLine.Damage); }
    public void UpgradePlayerMaxHealth() { playerMaxHealthLevel = Level(UpgradeLine.Health); Raise(UpgradeLine.Health); }
    public void UpgradeOfflineProfit() { offlineProfitLevel = Level(UpgradeLine.OfflineProfit); Raise(UpgradeLine.OfflineProfit); }

    private static void Raise(UpgradeLine line)
    {
        Prefs.SetInt(LevelKey(line), Math.Min(MaxLevel, Level(line) + 1));
        AnalyticsBridge.LogEvent(EventOf(line));
    }

    /// <summary>The stored level of a line, read as 0 to 100.</summary>
    public static int Level(UpgradeLine line) => Math.Clamp(Prefs.GetInt(LevelKey(line)), 0, MaxLevel);

    public static string LevelKey(UpgradeLine line) => line switch
    {
        UpgradeLine.Health => ProfileKeys.PlayerMaxHealthLevel,
        UpgradeLine.Damage => ProfileKeys.WeaponDamageLevel,
        _ => ProfileKeys.OfflineProfitLevel,
    };

    public static string LastPriceKey(UpgradeLine line) => line switch
    {
        UpgradeLine.Health => ProfileKeys.LastUpgradePlayerMaxHealthCost,
        UpgradeLine.Damage => ProfileKeys.LastUpgradeWeaponDamageCost,
        _ => ProfileKeys.LastUpgradeOfflineProfitCost,
    };

    public static string EventOf(UpgradeLine line) => line switch
    {
        UpgradeLine.Health => "Upgrade_hp",
        UpgradeLine.Damage => "Upgrade_dam",
        _ => "Upgrade_offline_profit",
    };
}

/// <summary>The price bands of the upgrade lines: each level costs the price paid for the last plus a random step.</summary>
public static class UpgradePrices
{
    /// <summary>The random step added at level <paramref name="level"/>: (low, high) with high excluded; (0, 0) at level 0 and from 100.</summary>
    public static (int low, int high) Band(int level) => level switch
    {
        <= 0 => (0, 0),
        <= 10 => (150, 200),
        <= 20 => (300, 400),
        <= 30 => (500, 600),
        <= 40 => (700, 800),
        <= 50 => (900, 1000),
        <= 99 => (2000, 3000),
        _ => (0, 0),
    };

    /// <summary>
    /// The price of the next level from the level and the last price paid: 100 at level 0, last price plus a
    /// draw from the band from level 1 to 99, and <paramref name="current"/> unchanged from level 100.
    /// </summary>
    public static int Next(int level, int lastPrice, int current, Func<int, int, int> draw)
    {
        if (level <= 0) return 100;
        if (level >= UpgradeData.MaxLevel) return current;
        var (low, high) = Band(level);
        return (int)Math.Min(int.MaxValue, (long)Math.Max(0, lastPrice) + draw(low, high));
    }

    /// <summary>Draws the next price of <paramref name="line"/> from the profile and stores it as "NextUpgrade" + row.</summary>
    public static int Refresh(UpgradeLine line)
    {
        int row = (int)line;
        int price = Next(UpgradeData.Level(line), Prefs.GetInt(UpgradeData.LastPriceKey(line)),
            Prefs.GetInt(ProfileKeys.NextUpgrade(row)), Rng.Range);
        Prefs.SetInt(ProfileKeys.NextUpgrade(row), price);
        return price;
    }

    /// <summary>
    /// The stored next price of a line, drawn first when the profile has none yet (a menu notice asks before the
    /// upgrade page was ever built).
    /// </summary>
    public static int Stored(UpgradeLine line)
    {
        string key = ProfileKeys.NextUpgrade((int)line);
        int p = Prefs.GetInt(key);
        return Prefs.HasKey(key) && p > 0 ? p : Refresh(line);
    }

    /// <summary>Whether the balance buys a level of any line below 100 (the menu's upgrade notice).</summary>
    public static bool AnyAffordable(int balance)
    {
        foreach (UpgradeLine line in Enum.GetValues<UpgradeLine>())
            if (UpgradeData.Level(line) < UpgradeData.MaxLevel && balance >= Stored(line)) return true;
        return false;
    }

    /// <summary>Buys the next level of <paramref name="line"/> at <paramref name="price"/>: false when short or finished.</summary>
    public static bool Buy(UpgradeLine line, int price)
    {
        int level = UpgradeData.Level(line);
        if (level >= UpgradeData.MaxLevel) return false;
        if (!Purchase.Buy(price,
                (UpgradeData.LastPriceKey(line), price),
                (UpgradeData.LevelKey(line), level + 1),
                (ProfileKeys.UpgradeCount, Prefs.GetInt(ProfileKeys.UpgradeCount) + 1),
                (ProfileKeys.MissionUpgradeCount, Prefs.GetInt(ProfileKeys.MissionUpgradeCount) + 1)))
            return false;
        AnalyticsBridge.LogEvent(UpgradeData.EventOf(line));
        return true;
    }
}

/// <summary>The interface of one upgrade row.</summary>
public sealed class ItemUpgradeTemplate
{
    public Text? itemDescriptionText, costText, levelText;
    public Slider? levelSlider;
    public GameObject? currencyImage;
}

/// <summary>
/// The upgrade page: three rows (health, damage, offline profit) with their level, description and price;
/// a row's button buys its next level, a short balance opens the shop's cash tab.
/// </summary>
public class UpgradeManager : Behaviour, IUpgradeCheck
{
    public readonly List<Button> upgradeButton = new();
    public readonly List<ItemUpgradeTemplate> itemUpgradeTemplate = new();
    /// <summary>The price of each row's next level.</summary>
    public readonly int[] nextUpgradeCost = new int[3];
    /// <summary>Opens the shop on its cash tab (set by the menu); without it a short balance disables the button.</summary>
    public Action? openShop;
    public int cash;
    [NonSerialized] private bool m_startFlag;

    protected override void Start()
    {
        CheckUpgradeable();
        for (int b = 0; b < upgradeButton.Count; b++) LoadPanels(b);
        m_startFlag = true;
    }

    protected override void OnEnable()
    {
        if (!m_startFlag) return;
        CheckUpgradeable();
        for (int b = 0; b < upgradeButton.Count; b++) LoadPanels(b);
    }

    public virtual void FirstIni()
    {
        for (int b = 0; b < upgradeButton.Count; b++) LoadPanels(b);
    }

    public virtual void CheckUpgradeable()
    {
        cash = CashData.Balance;
        for (int i = 0; i < upgradeButton.Count; i++)
            if (upgradeButton[i] != null) upgradeButton[i].interactable = UpgradeData.Level((UpgradeLine)i) < UpgradeData.MaxLevel;
    }

    /// <summary>Draws the price of row <paramref name="btnNo"/> and redraws every row.</summary>
    public void LoadPanels(int btnNo)
    {
        if (btnNo >= 0 && btnNo < 3) nextUpgradeCost[btnNo] = UpgradePrices.Refresh((UpgradeLine)btnNo);
        for (int i = 0; i < itemUpgradeTemplate.Count && i < 3; i++)
        {
            var t = itemUpgradeTemplate[i];
            int level = UpgradeData.Level((UpgradeLine)i);
            if (nextUpgradeCost[i] == 0) nextUpgradeCost[i] = UpgradePrices.Stored((UpgradeLine)i);
            if (t.costText != null) t.costText.text = level >= UpgradeData.MaxLevel ? "MAX" : Num(nextUpgradeCost[i]);
            if (t.currencyImage != null) t.currencyImage.SetActive(level < UpgradeData.MaxLevel);
            if (t.levelSlider != null) t.levelSlider.value = level / (float)UpgradeData.MaxLevel;
            if (t.levelText != null) t.levelText.text = LevelText((UpgradeLine)i, level);
            if (t.itemDescriptionText != null) t.itemDescriptionText.text = Description((UpgradeLine)i, level);
        }
    }

    public static string LevelText(UpgradeLine line, int level) => line switch
    {
        UpgradeLine.Health => "HEALTH LEVEL " + Num(level),
        UpgradeLine.Damage => "WEAPON DAMAGE LEVEL " + Num(level),
        _ => "OFFLINE PROFIT LEVEL " + Num(level),
    };

    public static string Description(UpgradeLine line, int level) => line switch
    {
        UpgradeLine.Health => "You now have <color=#FF940C>+" + Num(level * 20) + "</color> more HP",
        UpgradeLine.Damage => "You deal more <color=#FF940C>+" + Num(level * 5) + "</color> damage to enemy",
        _ => "You earn maximum <color=#FF940C>" + Num(level * 500) + "$</color> when you are offline",
    };

    /// <summary>A row's button: buys its next level, or opens the shop's cash tab when the balance is short.</summary>
    public void Upgrade(int btnNo)
    {
        if (btnNo < 0 || btnNo >= 3) return;
        var line = (UpgradeLine)btnNo;
        int price = nextUpgradeCost[btnNo] > 0 ? nextUpgradeCost[btnNo] : UpgradePrices.Stored(line);
        if (CashData.Balance < price)
        {
            if (openShop is null) { if (btnNo < upgradeButton.Count) upgradeButton[btnNo].interactable = false; }
            else openShop();
            return;
        }
        if (!UpgradePrices.Buy(line, price)) return;
        if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(2);
        var cd = CashData.instance;
        if (cd != null) { cd.cash = CashData.Balance; cd.UpdateCashText(); cd.CashTextAnim(); }
        LoadPanels(btnNo);
        if (cd != null) cd.CheckUpgradeableAll(); else CheckUpgradeable();
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
