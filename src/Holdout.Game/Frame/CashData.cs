using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;

namespace Holdout.Game.Frame;

/// <summary>A panel whose buttons depend on what the cash can buy (the weapon shop, the booster shop).</summary>
public interface IPurchaseCheck
{
    void CheckPurchaseable();
}

/// <summary>The upgrade panel: set up once, then told when the cash changes.</summary>
public interface IUpgradeCheck
{
    void FirstIni();
    void CheckUpgradeable();
}

/// <summary>The in-level rental page.</summary>
public interface IRentCheck
{
    void CheckRentable();
}

/// <summary>
/// The one owner of the cash: the balance is read and written here and nowhere else. Shows it, pays rewards
/// into it, spends from it, and after every change asks the shop, upgrade and booster panels which of their
/// buttons can now be afforded.
/// </summary>
public sealed class CashData : Behaviour
{
    public List<IPurchaseCheck> shopManagers = new();
    public List<IUpgradeCheck> upgradeManagers = new();
    public List<IPurchaseCheck> itemPurchaseManagers = new();
    public List<IRentCheck>? rentShopManagers;

    private static WorldStatic<CashData> s_instance;

    public static CashData? instance => s_instance.Value;

    /// <summary>The stored balance.</summary>
    public static int Balance => Prefs.GetInt(ProfileKeys.Cash);

    /// <summary>Raised with the new balance after every change made through this class.</summary>
    public static WorldEvent<int> Changed;

    /// <summary>Adds <paramref name="amount"/> to the stored balance (no panel is told; see <see cref="AddCash"/>).</summary>
    public static int Deposit(int amount)
    {
        long next = (long)Prefs.GetInt(ProfileKeys.Cash) + amount;
        int value = (int)Math.Clamp(next, 0, int.MaxValue);
        Prefs.SetInt(ProfileKeys.Cash, value);
        Changed.Raise(value);
        return value;
    }

    /// <summary>Pays <paramref name="amount"/> in: through the scene's cash label when there is one (it shows and shakes), else into the store.</summary>
    public static void Pay(int amount)
    {
        if (instance != null) instance.AddCash(amount);
        else Deposit(amount);
    }

    /// <summary>
    /// Takes <paramref name="price"/> from the stored balance if it holds that much, reading and writing the
    /// store in one step; false (and nothing spent) otherwise.
    /// </summary>
    public static bool TrySpend(int price)
    {
        if (price < 0) return false;
        int have = Prefs.GetInt(ProfileKeys.Cash);
        if (have < price) return false;
        Prefs.SetInt(ProfileKeys.Cash, have - price);
        Changed.Raise(have - price);
        return true;
    }

    /// <summary>
    /// A purchase: takes <paramref name="price"/> and runs <paramref name="deliver"/> (which writes what was
    /// bought) as one group of profile writes, so the profile never holds the one without the other. False, and
    /// nothing spent or delivered, when the balance is short.
    /// </summary>
    public static bool TryBuy(int price, Action deliver)
    {
        bool bought = false;
        Prefs.Batch(() =>
        {
            if (!TrySpend(price)) return;
            deliver();
            bought = true;
        });
        return bought;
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

    protected override void Awake() => s_instance.Claim(this);

    protected override void OnDestroy() => s_instance.Release(this);

    protected override void Start()
    {
        UpdateCashText();
        cash = Balance;
        InitializeUpgrade();
        CheckPurchaseableAll();
        CheckUpgradeableAll();
        CheckPurchaseItemBoosterAll();
        if (CashTextTransform is { } t) initialPosition = t.localPosition;
    }

    public void AddCash(int amount)
    {
        // the balance stops at the ends of the int range rather than wrapping round
        Prefs.AddInt(ProfileKeys.Cash, amount);
        cash = Balance;
        UpdateCashText();
        CashTextAnim();
        CheckPurchaseableAll();
        CheckUpgradeableAll();
        CheckPurchaseItemBoosterAll();
    }

    public void UpdateCashText() => cashText?.Invoke(Balance.ToString(CultureInfo.InvariantCulture));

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
