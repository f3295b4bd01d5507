using System.Text.Json.Serialization;
using Holdout.Game.Frame;

namespace Holdout.Game.Economy;

/// <summary>One weapon of the shop: its price, how it unlocks, its rental price and the figures of its pop-up.</summary>
public sealed class ShopItem
{
    [JsonRequired] public int weaponID;
    [JsonRequired] public string weaponName = "";
    public int cost;
    public bool reward8;
    public bool reward3;
    public bool gift;
    public int rentPrice;
    /// <summary>Kept with the row; the rental page offers an ad on every row.</summary>
    public bool rentAds;
    [JsonPropertyName("damage")] public int Damage;
    [JsonPropertyName("accuracy")] public int Accuracy;
    [JsonPropertyName("capacity")] public int Capacity;

    /// <summary>A row unlocked by ads rather than bought.</summary>
    public bool IsAdRow => reward8 || reward3;
}

/// <summary>One booster on sale; the row number says which booster it is.</summary>
public sealed class PurchaseItem
{
    public bool watchAds;
    [JsonRequired] public int price;
    public int itemType;
}

/// <summary>The shop's price table: weapon rows (shop order) and the four booster rows.</summary>
public sealed class ShopTable
{
    public const string FileName = "shop.json";
    public const int BoosterRows = 4;

    [JsonRequired] public List<ShopItem> weapons = new();
    [JsonRequired] public List<PurchaseItem> boosters = new();

    /// <summary>Parses and checks the table; a broken rule names the file, the field and the rule.</summary>
    public static ShopTable Parse(string file, string json)
    {
        var t = DataFile.Parse<ShopTable>(file, json);
        var c = new DataCheck(file);
        if (t.weapons.Count == 0) c.Fail("weapons", "must list at least one weapon");
        var seen = new HashSet<int>();
        for (int i = 0; i < t.weapons.Count; i++)
        {
            var w = t.weapons[i];
            string at = $"weapons[{i}]";
            if (w is null) { c.Fail(at, "must be an object { ... }"); continue; }
            if (w.weaponID < 0 || w.weaponID >= GameData.WeaponCount)
                c.Fail(at + ".weaponID", $"must be a weapon id from 0 to {GameData.WeaponCount - 1}, found {w.weaponID}");
            if (!seen.Add(w.weaponID)) c.Fail(at + ".weaponID", $"weapon {w.weaponID} is listed twice");
            if (string.IsNullOrWhiteSpace(w.weaponName)) c.Fail(at + ".weaponName", "must not be empty");
            c.NotNegative(w.cost, at + ".cost");
            c.NotNegative(w.rentPrice, at + ".rentPrice");
            c.NotNegative(w.Damage, at + ".damage");
            c.NotNegative(w.Accuracy, at + ".accuracy");
            c.NotNegative(w.Capacity, at + ".capacity");
            int ways = (w.reward8 ? 1 : 0) + (w.reward3 ? 1 : 0) + (w.gift ? 1 : 0);
            if (ways > 1) c.Fail(at, "sets more than one of reward8, reward3 and gift");
            if (ways == 0 && w.weaponID != 0 && w.cost == 0) c.Fail(at + ".cost", "a bought weapon must cost more than 0");
        }
        if (!seen.Contains(0)) c.Fail("weapons", "must list the starting weapon (id 0)");
        if (t.boosters.Count != BoosterRows)
            c.Fail("boosters", $"must list {BoosterRows} rows (grenade, double damage, heal kit, shield), found {t.boosters.Count}");
        for (int i = 0; i < t.boosters.Count; i++)
        {
            if (t.boosters[i] is null) c.Fail($"boosters[{i}]", "must be an object { ... }");
            if (t.boosters[i].price <= 0) c.Fail($"boosters[{i}].price", $"must be greater than 0, found {t.boosters[i].price}");
        }
        return t;
    }

    public static ShopTable Load(string directory) => Parse(FileName, DataFile.ReadText(directory, FileName));

    private static readonly Lazy<ShopTable> shipped = new(() => Load(DataFile.DefaultDirectory));

    /// <summary>The table shipped next to the game, loaded once.</summary>
    public static ShopTable Shipped => shipped.Value;

    /// <summary>The row of weapon <paramref name="weaponID"/>, or null.</summary>
    public ShopItem? Find(int weaponID)
    {
        foreach (var w in weapons) if (w.weaponID == weaponID) return w;
        return null;
    }
}
