/*
 * Decides once, in Start, which of three menu images to show, from the cash balance, booster
 * settings and counts, and upgrade prices held in the profile. Awake first claims the shared
 * instance. The class does not re-evaluate later, so changes to the profile after Start leave the
 * images as they were.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Storage;

namespace Holdout.Game.Frame;

/// <summary>The menu's notice dots: something can be bought in the shop, a booster is ready, an upgrade is affordable.</summary>
public sealed class ShowNoti : Behaviour
{
    public const int ShopCashThreshold = 5000;
    /// <summary>Stands in the cheapest-upgrade comparison beside the three upgrade prices.</summary>
    public const int UpgradePriceCeiling = 100000000;

    private static WorldStatic<ShowNoti> s_instance;

    public static ShowNoti? instance => s_instance.Value;

    public GameObject? shopNotiImg;
    public GameObject? itemBoosterNotiImg;
    public GameObject? upgradeNotiImg;
    public int cash;

    protected override void Awake()
    {
        s_instance.Claim(this);
    }

    protected override void Start()
    {
        cash = CashData.Balance;
        if (shopNotiImg != null) shopNotiImg.SetActive(cash > ShopCashThreshold);

        bool booster;
        // The attack side is tested first: while its type is 0, only grenade and double-damage
        // counts matter, so healing stock alone leaves the dot off.
        if (Prefs.GetInt(ProfileKeys.AttackBoostType) == 0)
            booster = Prefs.GetInt(ProfileKeys.GrenadeCount) > 0 || Prefs.GetInt(ProfileKeys.DoubleDamageCount) > 0;
        else if (Prefs.GetInt(ProfileKeys.DefenseBoostType) == 0)
            booster = Prefs.GetInt(ProfileKeys.HealCount) > 0 || Prefs.GetInt(ProfileKeys.ShieldCount) > 0;
        else
            booster = false;
        if (itemBoosterNotiImg != null) itemBoosterNotiImg.SetActive(booster);

        cash = CashData.Balance;
        // With prices 300, 500 and 800 the cheapest is 300; the comparison is strict, so the dot
        // needs at least 301 cash.
        int cheapest = Math.Min(Math.Min(Prefs.GetInt(ProfileKeys.NextUpgrade(0)), UpgradePriceCeiling),
            Math.Min(Prefs.GetInt(ProfileKeys.NextUpgrade(1)), Prefs.GetInt(ProfileKeys.NextUpgrade(2))));
        if (upgradeNotiImg != null) upgradeNotiImg.SetActive(cheapest < cash);
    }
}
