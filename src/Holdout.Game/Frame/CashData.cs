using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Economy;

namespace Holdout.Game.Frame;

/// <summary>
/// Shows the cash balance, pays rewards into it, and after every change asks the shop, upgrade and booster
/// panels which of their buttons can now be afforded.
/// </summary>
public sealed class CashData : Behaviour
{
    public List<ShopManager> shopManagers = new();
    public List<UpgradeManager> upgradeManagers = new();
    public List<ItemPurchaseManager> itemPurchaseManagers = new();
    public List<RentShopManager>? rentShopManagers;

    private static WorldStatic<CashData> s_instance;

    public static CashData? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public int cash;

    /// <summary>Receives the text the balance shows (the interface's cash label hooks in here).</summary>
    public Action<string>? cashText;

    /// <summary>The cash label's transform; the shake moves it.</summary>
    public Transform? cashTextTransform;

    public Vector3 initialPosition;
    public Vector3 strength = new(0, 3, 0);

    /// <summary>
    /// Plays a position shake: target, strength per axis, seconds, and what to do when it ends. Runs in unscaled
    /// time. A tween shake unless replaced; without one the label does not move.
    /// </summary>
    public static Action<Transform, Vector3, float, Action>? shake = TweenShake;

    /// <summary>The usual shake: ten shakes a second that fade out, in unscaled time.</summary>
    public static void TweenShake(Transform target, Vector3 strength, float seconds, Action done)
        => target.ShakePosition(seconds, strength).SetUpdate(true).OnComplete(done);

    /// <summary>Shows the balance on <paramref name="label"/> (with <paramref name="prefix"/> before the number) and shakes it on changes.</summary>
    public void BindLabel(Text label, string prefix = "")
    {
        cashText = s => { if (label != null) label.text = prefix + s; };
        cashTextTransform = label.transform;
    }

    public const float ShakeSeconds = 1f;

    public Transform? CashTextTransform => cashTextTransform;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        UpdateCashText();
        cash = Prefs.GetInt("Cash");
        InitializeUpgrade();
        CheckPurchaseableAll();
        CheckUpgradeableAll();
        CheckPurchaseItemBoosterAll();
        if (CashTextTransform is { } t) initialPosition = t.localPosition;
    }

    public void AddCash(int amount)
    {
        int before = Prefs.GetInt("Cash");
        Prefs.SetInt("Cash", unchecked(before + amount));
        cash = Prefs.GetInt("Cash");
        UpdateCashText();
        CashTextAnim();
        CheckPurchaseableAll();
        CheckUpgradeableAll();
        CheckPurchaseItemBoosterAll();
    }

    public void UpdateCashText() => cashText?.Invoke(Prefs.GetInt("Cash").ToString(CultureInfo.InvariantCulture));

    /// <summary>Shakes the cash label for a second; it then goes back where it started. The argument has no effect.</summary>
    public void CashTextAnim(float unused = 0f)
    {
        var t = CashTextTransform;
        if (t is null || shake is null) return;
        shake(t, strength, ShakeSeconds, () => { if (t != null) t.localPosition = initialPosition; });
    }

    public void CheckPurchaseableAll()
    {
        foreach (var m in shopManagers) if (m != null) m.CheckPurchaseable();
    }

    public void CheckUpgradeableAll()
    {
        foreach (var m in upgradeManagers) if (m != null) m.CheckUpgradeable();
    }

    public void CheckPurchaseItemBoosterAll()
    {
        foreach (var m in itemPurchaseManagers) if (m != null) m.CheckPurchaseable();
    }

    public void CheckRentableAll()
    {
        if (rentShopManagers is null) return;
        foreach (var m in rentShopManagers) if (m != null) m.CheckRentable();
    }

    public void InitializeUpgrade()
    {
        foreach (var m in upgradeManagers) if (m != null) m.FirstIni();
    }
}
