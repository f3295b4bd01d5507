/*
 * Tests the spending side of the economy: the weapon shop, upgrades, boosters, the purchase
 * journal, profile repair and the shop table. EconomyFixture puts saved values in memory, adds a
 * GameData object and runs one frame, so most tests start from a first-run profile. A test then
 * deposits cash, calls the static shop or upgrade code, and checks the balance together with the
 * saved value it should have changed. ShopTableTests needs none of that state, since it only
 * parses tables and reads the shipped one.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Economy;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Economy;

/// <summary>A fresh world and a first-run profile in memory.</summary>
public abstract class EconomyFixture
{
    protected EconomyFixture()
    {
        EngineLoop.Reset(7);
        // Comes before GameData is created, so the values a first run writes go to memory.
        Prefs.UseMemory();
        new GameObject("GameData").AddComponent<GameData>();
        // One frame gives the new component its start-up before the test body runs.
        EngineLoop.Frame(1f / 60f);
    }

    protected static ShopTable Table => ShopTable.Shipped;
    /// <summary>
    /// The null-forgiving mark relies on the shipped table holding each id the tests ask for.
    /// </summary>
    protected static ShopItem Row(int weaponId) => Table.Find(weaponId)!;
}

public sealed class WeaponShopTests : EconomyFixture
{
    /// <summary>
    /// Walks the shipped rows through their states: weapon 0 starts equipped, 1 is sold for cash, 2
    /// is a stage gift, and 7 and 3 are unlocked by eight and three ads.
    /// </summary>
    [Fact]
    public void RowStates_FollowTheProfile()
    {
        CashData.Deposit(5000);
        Assert.Equal(ShopRowState.Equipped, WeaponShop.StateOf(Row(0)));
        Assert.Equal((ShopRowState.Priced, "$1000"), (WeaponShop.StateOf(Row(1)), WeaponShop.CostText(Table, Row(1))));
        Assert.Equal((ShopRowState.Gift, "Finish Stage 01"), (WeaponShop.StateOf(Row(2)), WeaponShop.CostText(Table, Row(2))));
        Assert.Equal((ShopRowState.Ads, "8 Times"), (WeaponShop.StateOf(Row(7)), WeaponShop.CostText(Table, Row(7))));
        Assert.Equal((ShopRowState.Ads, "3 Times"), (WeaponShop.StateOf(Row(3)), WeaponShop.CostText(Table, Row(3))));
        // a gift is never for sale, whatever the balance
        Assert.False(WeaponShop.Buy(Row(2)));
        Assert.True(WeaponShop.Buy(Row(1)));
        // 5000 less the price of 1000. Buying unlocks the weapon but does not equip it.
        Assert.Equal((ShopRowState.Unlocked, 4000), (WeaponShop.StateOf(Row(1)), CashData.Balance));
        Assert.True(WeaponShop.Equip(Row(1)));
        // Only one weapon is equipped at a time, so weapon 0 drops back to Unlocked.
        Assert.Equal((ShopRowState.Equipped, ShopRowState.Unlocked), (WeaponShop.StateOf(Row(1)), WeaponShop.StateOf(Row(0))));
        // Refused because weapon 4 is not owned; the 4000 in hand makes no difference.
        Assert.False(WeaponShop.Equip(Row(4)));
    }

    [Fact]
    public void EachAdRowCountsItsOwnAds_TheEighthUnlocks_AndTheCounterNeverGoesNegative()
    {
        var sniper = Row(7);
        var plasma = Row(8);
        // Two rows with the same ad count need separate keys, or ads watched for one would also
        // unlock the other.
        Assert.NotEqual(WeaponShop.AdsKey(Table, sniper), WeaponShop.AdsKey(Table, plasma));
        // the first row of a kind keeps the profile's original counter
        Assert.Equal(ProfileKeys.Watch8Ads, WeaponShop.AdsKey(Table, sniper));
        var shown = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            shown.Add(WeaponShop.CostText(Table, sniper));
            // The text is read before each ad, so it runs from 8 down to 1. AdWatched returns true
            // only for the ad that unlocks, the one at i = 7.
            Assert.Equal(i == 7, WeaponShop.AdWatched(Table, sniper));
        }
        Assert.Equal(new[] { "8 Times", "7 Times", "6 Times", "5 Times", "4 Times", "3 Times", "2 Times", "1 Times" }, shown);
        Assert.Equal(ShopRowState.Unlocked, WeaponShop.StateOf(sniper));
        // A ninth ad on an owned weapon changes nothing, and the counter stays at 0.
        Assert.False(WeaponShop.AdWatched(Table, sniper));
        Assert.Equal(0, Prefs.GetInt(ProfileKeys.Watch8Ads));
        // the second eight-ad row starts full and unlocks on its own eighth ad
        Assert.Equal("8 Times", WeaponShop.CostText(Table, plasma));
        for (int i = 0; i < 8; i++) WeaponShop.AdWatched(Table, plasma);
        Assert.True(WeaponShop.Owned(8));
    }

    [Fact]
    public void APurchase_ReadsTheBalanceWhenItPays_NotACopyTakenEarlier()
    {
        CashData.Deposit(1200);
        var page = new GameObject("Shop").AddComponent<ShopManager>();
        // Lets the page start and take its copy of the balance.
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(1200, page.cash);
        // cash arrives after the page took its copy
        CashData.Deposit(300);
        page.PurchaseItem(1);
        // 1200 + 300 - 1000 = 500. Paying from the page's copy of 1200 would leave 200 and lose
        // the later deposit.
        Assert.Equal(500, CashData.Balance);
        // and a balance spent elsewhere in the meantime is not spent twice
        Assert.True(CashData.TrySpend(500));
        page.PurchaseItem(4);
        // The balance is 0 by now, so the purchase is refused and weapon 4 stays locked.
        Assert.Equal((0, false), (CashData.Balance, WeaponShop.Owned(4)));
    }
}

public sealed class UpgradeTests : EconomyFixture
{
    /// <summary>
    /// The rows sit at the edges of price bands. At level 11 the step is 300 to 399, so a last
    /// price of 1000 leads to 1300 up to 1399.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 100)]
    [InlineData(1, 150, 199)]
    [InlineData(10, 150, 199)]
    [InlineData(11, 300, 399)]
    [InlineData(50, 900, 999)]
    [InlineData(51, 2000, 2999)]
    [InlineData(99, 2000, 2999)]
    public void NextPrice_IsTheLastPricePlusTheBandsStep(int level, int low, int high)
    {
        const int last = 1000;
        // The lambdas stand in for the random draw and return its lowest and highest results. The
        // upper bound is exclusive, hence b - 1.
        int lo = UpgradePrices.Next(level, last, 0, (a, b) => a);
        int hi = UpgradePrices.Next(level, last, 0, (a, b) => b - 1);
        // Level 0 ignores the last price: the first upgrade costs a flat 100, not 1100.
        if (level == 0) Assert.Equal((100, 100), (lo, hi));
        else Assert.Equal((last + low, last + high), (lo, hi));
    }

    [Fact]
    public void AtOneHundred_ThePriceStays_TheRowShowsMax_AndNothingIsBought()
    {
        // At level 100 the third argument, the current price, comes back unchanged and the last
        // price of 5000 plays no part.
        Assert.Equal(777, UpgradePrices.Next(100, 5000, 777, (a, b) => a));
        Prefs.SetInt(ProfileKeys.WeaponDamageLevel, 100);
        CashData.Deposit(1_000_000);
        // The price of 10 is far below the balance, so only the level limit can refuse this.
        Assert.False(UpgradePrices.Buy(UpgradeLine.Damage, 10));
        Assert.Equal(1_000_000, CashData.Balance);
    }

    [Fact]
    public void Buying_RaisesTheLevel_StoresThePricePaid_AndAnExactBalanceEndsAtZero()
    {
        CashData.Deposit(100);
        int price = UpgradePrices.Stored(UpgradeLine.Health);
        Assert.Equal(100, price);
        Assert.True(UpgradePrices.Buy(UpgradeLine.Health, price));
        // In order: nothing left, level 1, the 100 paid kept as the base for the next price, and
        // one upgrade counted.
        Assert.Equal((0, 1, 100, 1), (CashData.Balance, UpgradeData.Level(UpgradeLine.Health),
            Prefs.GetInt(ProfileKeys.LastUpgradePlayerMaxHealthCost), Prefs.GetInt(ProfileKeys.UpgradeCount)));
        int next = UpgradePrices.Refresh(UpgradeLine.Health);
        // The level is now 1, so the next price is the 100 just paid plus 150 to 199. The step is
        // drawn at random, so only the range is checked.
        Assert.InRange(next, 250, 299);
        Assert.False(UpgradePrices.Buy(UpgradeLine.Health, next));
        Assert.Equal(0, CashData.Balance);
    }

    [Fact]
    public void TheUpgradeNotice_PricesLinesWithoutThePage()
    {
        // a new profile has no stored next price: it is drawn, not read as 0
        Assert.False(UpgradePrices.AnyAffordable(50));
        // The first price is 100, so 50 buys nothing and 100 is just enough. Reading a missing
        // price as 0 would have made 50 enough.
        Assert.True(UpgradePrices.AnyAffordable(100));
    }
}

public sealed class BoosterTests : EconomyFixture
{
    [Fact]
    public void UsingTheLast_ClearsThePairsChoice_AndTellsTheCombatButtons()
    {
        int emptied = 0;
        // Added before Use, because the event is raised during that call.
        ItemBoosterData.Emptied.AddListener(() => emptied++);
        Prefs.SetInt(ProfileKeys.GrenadeCount, 1);
        ItemBoosterData.Choose(BoosterKind.Grenade);
        ItemBoosterData.Use(BoosterKind.Grenade);
        // In order: no grenades left, the choice back to 0, the event raised once, and one item
        // counted as used.
        Assert.Equal((0, 0, 1, 1), (Prefs.GetInt(ProfileKeys.GrenadeCount), Prefs.GetInt(ProfileKeys.AttackBoostType), emptied,
            Prefs.GetInt(ProfileKeys.ItemCount)));
    }

    [Fact]
    public void APurchase_AddsExactlyOne_ForItsPrice()
    {
        CashData.Deposit(700);
        Assert.True(ItemPurchaseManager.Buy(BoosterKind.Shield, 400));
        Assert.False(ItemPurchaseManager.Buy(BoosterKind.Shield, 400));
        // 700 pays for one shield at 400, and the remaining 300 cannot pay for a second. The
        // first-run profile already holds 3 shields, so one more makes 4.
        Assert.Equal((300, 4), (CashData.Balance, ItemBoosterData.Count(BoosterKind.Shield)));
    }
}

public sealed class PurchaseJournalTests : EconomyFixture
{
    /// <summary>
    /// The two cases stop the game before and after the cash was taken. Both must end at 500 with
    /// the weapon owned, so recovery must not charge the 2500 twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGameStoppedMidPurchase_FinishesItOnTheNextStart(bool cashAlreadyTaken)
    {
        CashData.Deposit(3000);
        // the journal entry is written before anything else; the game stopped after it
        Prefs.SetString(ProfileKeys.PendingPurchase, Purchase.Encode(2500, 3000, new[] { (ProfileKeys.Weapon(4), 1) }));
        if (cashAlreadyTaken) CashData.TrySpend(2500);
        Assert.True(Purchase.Recover());
        Assert.Equal((500, true, ""), (CashData.Balance, WeaponShop.Owned(4), Prefs.GetString(ProfileKeys.PendingPurchase)));
        // The first recovery emptied the journal, so a second start finds nothing to finish.
        Assert.False(Purchase.Recover());
    }

    [Fact]
    public void BadProfileValues_AreReadAsTheNearestValidOnes()
    {
        // Four separate faults, which is the count Run returns: negative cash, an unknown weapon,
        // a level above 100 and an unreadable journal entry.
        Prefs.SetInt(ProfileKeys.Cash, -40);
        Prefs.SetInt(ProfileKeys.CurrentWeapon, 42);
        Prefs.SetInt(ProfileKeys.OfflineProfitLevel, 250);
        Prefs.SetString(ProfileKeys.PendingPurchase, "garbage");
        Assert.Equal(4, ProfileRepair.Run());
        // The level is cut to the limit of 100, but weapon 42 falls back to weapon 0 and not to
        // the highest id.
        Assert.Equal((0, 0, 100), (CashData.Balance, Prefs.GetInt(ProfileKeys.CurrentWeapon), Prefs.GetInt(ProfileKeys.OfflineProfitLevel)));
        // Repaired values must pass the same checks, so a second run changes nothing.
        Assert.Equal(0, ProfileRepair.Run());
    }
}

public sealed class ShopTableTests
{
    /// <summary>
    /// The expected path names the most exact place: a field for a bad value, the whole row for two
    /// conflicting flags, the list for a wrong row count. The last case also has no boosters, yet
    /// the unknown field is reported first.
    /// </summary>
    [Theory]
    [InlineData("""{"weapons":[{"weaponID":0,"weaponName":"P"},{"weaponID":12,"weaponName":"X","cost":5}],"boosters":[{"price":1},{"price":1},{"price":1},{"price":1}]}""", "weapons[1].weaponID", "weapon id")]
    [InlineData("""{"weapons":[{"weaponID":0,"weaponName":"P"},{"weaponID":1,"weaponName":"X","cost":-5}],"boosters":[{"price":1},{"price":1},{"price":1},{"price":1}]}""", "weapons[1].cost", "negative")]
    [InlineData("""{"weapons":[{"weaponID":0,"weaponName":"P"},{"weaponID":1,"weaponName":"X","reward8":true,"gift":true}],"boosters":[{"price":1},{"price":1},{"price":1},{"price":1}]}""", "weapons[1]", "more than one")]
    [InlineData("""{"weapons":[{"weaponID":0,"weaponName":"P"}],"boosters":[{"price":1}]}""", "boosters", "4 rows")]
    [InlineData("""{"weapons":[{"weaponID":0,"weaponName":"P","price":3}],"boosters":[]}""", "weapons[0].price", "unknown field 'price'")]
    public void ABrokenTable_IsRefusedWithFileFieldAndRule(string json, string field, string rule)
    {
        // The file name passed in is only a label for the error; the table is read from the JSON
        // text.
        var e = Assert.Throws<DataFileException>(() => ShopTable.Parse("shop.json", json));
        Assert.Equal(("shop.json", field), (e.File, e.Field));
        Assert.Contains(rule, e.Rule);
    }

    /// <summary>
    /// Ties the row count to GameData.WeaponCount, so adding a weapon means changing both.
    /// </summary>
    [Fact]
    public void TheShippedTable_Loads() => Assert.Equal(GameData.WeaponCount, ShopTable.Shipped.weapons.Count);
}
