using System.Globalization;
using System.Text.Json.Serialization;
using Holdout.Game.Frame;

namespace Holdout.Game.Loot;

/// <summary>What a pickup gives when the player walks into it.</summary>
public enum DropType
{
    Nothing = 0,
    Cash = 1,
    Weapon = 2,
    FreeWeapon = 3,
}

/// <summary>One entry of a zombie's loot: what drops and its cumulative weight.</summary>
public sealed class LootItem
{
    [JsonRequired] public DropType item;
    /// <summary>Cumulative: this entry's chance plus those of the entries before it; the last entry holds the total.</summary>
    [JsonRequired] public int weight;
}

/// <summary>A crate's weapon table: the pickup kind it shows and the weapons it can show.</summary>
public sealed class CrateTable
{
    /// <summary><see cref="DropType.Weapon"/> (a rewarded ad equips it for the level) or <see cref="DropType.FreeWeapon"/> (two magazines, free).</summary>
    [JsonRequired] public DropType dropType;
    /// <summary>Weapon ids; the first three are the only ones shown before level 3.</summary>
    [JsonRequired] public List<int> dropWeapons = new();
}

/// <summary>The cash a cash pickup pays from <see cref="fromLevel"/> on (until the next band): min to max, both included.</summary>
public sealed class CashBand
{
    [JsonRequired] public int fromLevel;
    [JsonRequired] public int min;
    [JsonRequired] public int max;
}

/// <summary>
/// The loot of a level: the zombies' loot roll, the weapons each kind of crate shows, the cash bands of the
/// cash pickups by level, and how many weapon pictures the pop-up page draws its offer from.
/// </summary>
public sealed class LootTable
{
    public const string FileName = "loot.json";

    /// <summary>A crate before this level shows only the first three weapons of its table.</summary>
    public const int FullTableFromLevel = 3;

    [JsonRequired] public List<LootItem> lootItems = new();
    [JsonRequired] public CrateTable levelCrate = new();
    [JsonRequired] public CrateTable waveCrate = new();
    [JsonRequired] public List<CashBand> cashBands = new();
    /// <summary>Weapon pictures of the pop-up page, indexed by weapon id (the offer is drawn from 2 up).</summary>
    [JsonRequired] public int popUpWeaponCount;

    /// <summary>The total weight (the last entry's cumulative weight).</summary>
    public int TotalWeight => lootItems.Count == 0 ? 0 : lootItems[^1].weight;

    /// <summary>
    /// The entry a roll <paramref name="r"/> (0 to total − 1) picks: the first whose cumulative weight is at
    /// least r. The first and the last entries drop nothing; the result is then -1.
    /// </summary>
    public int Pick(int r)
    {
        for (int i = 0; i < lootItems.Count; i++)
        {
            if (lootItems[i].weight < r) continue;
            return i == 0 || i == lootItems.Count - 1 ? -1 : i;
        }
        return -1;
    }

    /// <summary>The cash band of a level: the last band that starts at or before it (every level has one).</summary>
    public CashBand BandFor(int level)
    {
        var band = cashBands[0];
        foreach (var b in cashBands)
            if (b.fromLevel <= level) band = b;
        return band;
    }

    /// <summary>How many weapons of a crate table a crate may show in <paramref name="level"/>.</summary>
    public static int ShownWeapons(CrateTable table, int level)
        => level < FullTableFromLevel ? Math.Min(3, table.dropWeapons.Count) : table.dropWeapons.Count;

    private static readonly Lazy<LootTable> shipped = new(() => Load(DataFile.DefaultDirectory));

    /// <summary>The table shipped next to the game, loaded once.</summary>
    public static LootTable Shipped => shipped.Value;

    public static LootTable Load(string directory) => Parse(FileName, DataFile.ReadText(directory, FileName));

    public static LootTable Parse(string file, string json, int weaponCount = GameData.WeaponCount)
    {
        var t = DataFile.Parse<LootTable>(file, json);
        Validate(t, file, weaponCount);
        return t;
    }

    private static void Validate(LootTable t, string file, int weaponCount)
    {
        var check = new DataCheck(file);
        if (t.lootItems.Count < 3)
            check.Fail("lootItems", $"needs at least 3 entries (the first and the last drop nothing), found {t.lootItems.Count}");
        int before = 0;
        for (int i = 0; i < t.lootItems.Count; i++)
        {
            var e = t.lootItems[i];
            string f = Field("lootItems", i);
            if (e.weight <= before)
                check.Fail(f + ".weight", $"weights are cumulative and must grow: {e.weight} is not above {before}");
            before = e.weight;
            if (e.item is DropType.Weapon or DropType.FreeWeapon)
                check.Fail(f + ".item", "a zombie drops cash or nothing, not a weapon");
        }
        Crate(check, "levelCrate", t.levelCrate, weaponCount);
        Crate(check, "waveCrate", t.waveCrate, weaponCount);
        if (t.cashBands.Count == 0) check.Fail("cashBands", "needs at least one band");
        for (int i = 0; i < t.cashBands.Count; i++)
        {
            var b = t.cashBands[i];
            string f = Field("cashBands", i);
            if (i == 0 && b.fromLevel != 1) check.Fail(f + ".fromLevel", $"the first band starts at level 1, found {b.fromLevel}");
            if (i > 0 && b.fromLevel <= t.cashBands[i - 1].fromLevel)
                check.Fail(f + ".fromLevel", $"bands go up by level: {b.fromLevel} is not above {t.cashBands[i - 1].fromLevel}");
            if (b.min < 1) check.Fail(f + ".min", $"must be at least 1, found {b.min}");
            if (b.max < b.min) check.Fail(f + ".max", $"must not be below min {b.min}, found {b.max}");
        }
        if (t.popUpWeaponCount < 3 || t.popUpWeaponCount > weaponCount)
            check.Fail("popUpWeaponCount", $"must be from 3 to {weaponCount} (weapon pictures from id 0), found {t.popUpWeaponCount}");
    }

    private static void Crate(DataCheck check, string name, CrateTable c, int weaponCount)
    {
        if (c.dropType is not (DropType.Weapon or DropType.FreeWeapon))
            check.Fail(name + ".dropType", $"a crate shows a weapon: weapon or freeWeapon, found {DataFile.DataName(c.dropType.ToString())}");
        if (c.dropWeapons.Count < 3)
            check.Fail(name + ".dropWeapons", $"needs at least 3 weapons (the first three are shown in levels 1 and 2), found {c.dropWeapons.Count}");
        for (int i = 0; i < c.dropWeapons.Count; i++)
        {
            int id = c.dropWeapons[i];
            if (id < 0 || id >= weaponCount)
                check.Fail(Field(name + ".dropWeapons", i), $"is a weapon id from 0 to {weaponCount - 1}, found {id}");
        }
    }

    private static string Field(string list, int i) => list + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
}
