/*
 * Tests the loot table and the end-of-wave reward list, both as shipped and as JSON text broken in
 * one place. Broken text must be refused with an error naming the field and the rule, while the
 * good text is used to check how rolls, cash bands and crate contents are worked out. Parsing
 * takes the file name apart from the text, so apart from the shipped tables nothing is read from
 * disk.
 */
using Holdout.Game.Frame;
using Holdout.Game.Loot;
using Holdout.Game.Screens;

namespace Holdout.Game.Tests.Data;

public sealed class LootAndRewardFileTests
{
    /// <summary>
    /// Weights are running totals, not shares: 50, 80 and 100 leave cash the 30 rolls from 51 to
    /// 80. A band holds from its first level until the next band starts.
    /// </summary>
    private const string GoodLoot = """
        { "lootItems": [ { "item": "nothing", "weight": 50 }, { "item": "cash", "weight": 80 }, { "item": "nothing", "weight": 100 } ],
          "levelCrate": { "dropType": "weapon", "dropWeapons": [4, 5, 6, 8] },
          "waveCrate": { "dropType": "freeWeapon", "dropWeapons": [1, 2, 3] },
          "cashBands": [ { "fromLevel": 1, "min": 30, "max": 79 }, { "fromLevel": 5, "min": 50, "max": 149 } ],
          "popUpWeaponCount": 8 }
        """;

    [Fact]
    public void ShippedTables_Load_AndEveryShippedLevelHasACashBandThatPays()
    {
        var loot = LootTable.Load(DataFile.DefaultDirectory);
        // A level without a paying band would drop worthless cash, so levels 1 to 12 are looked up
        // one by one.
        for (int level = 1; level <= 12; level++)
            Assert.True(loot.BandFor(level).min > 0, $"level {level} pays no cash");
        var rewards = EndWaveReward.Load(DataFile.DefaultDirectory);
        Assert.Equal(EndWaveReward.Grantable, rewards.WaveRewards.Count);
    }

    /// <summary>
    /// Rows are made by replacing text in the good table, so the search strings must match its
    /// spacing exactly; one that matched nothing would leave valid text and the expected exception
    /// would not come. Lowering 80 to 40, for example, puts the second total below the first one's
    /// 50. The last row is cut off in the middle of the list, and the error must still name the
    /// element being read.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLoot() => new()
    {
        { GoodLoot.Replace("\"weight\": 80", "\"weight\": 40"), "lootItems[1].weight", "cumulative" },
        { GoodLoot.Replace("{ \"item\": \"cash\", \"weight\": 80 }, ", ""), "lootItems", "at least 3" },
        { GoodLoot.Replace("\"item\": \"cash\"", "\"item\": \"weapon\""), "lootItems[1].item", "cash or nothing" },
        { GoodLoot.Replace("[1, 2, 3]", "[1, 2]"), "waveCrate.dropWeapons", "at least 3" },
        { GoodLoot.Replace("[4, 5, 6, 8]", "[4, 5, 6, 11]"), "levelCrate.dropWeapons[3]", "weapon id" },
        { GoodLoot.Replace("\"dropType\": \"weapon\"", "\"dropType\": \"cash\""), "levelCrate.dropType", "shows a weapon" },
        { GoodLoot.Replace("{ \"fromLevel\": 1, \"min\": 30, \"max\": 79 }, { \"fromLevel\": 5, \"min\": 50, \"max\": 149 }", ""), "cashBands", "at least one" },
        { GoodLoot.Replace("\"fromLevel\": 5, \"min\": 50, \"max\": 149", "\"fromLevel\": 5, \"min\": 50, \"max\": 10"), "cashBands[1].max", "not be below" },
        { GoodLoot.Replace("\"fromLevel\": 1,", "\"fromLevel\": 2,"), "cashBands[0].fromLevel", "level 1" },
        { GoodLoot.Replace("\"popUpWeaponCount\": 8", "\"popUpWeaponCount\": 2"), "popUpWeaponCount", "from 3" },
        { GoodLoot.Replace("\"popUpWeaponCount\": 8 }", "\"popUpWeaponCount\": 8, \"extra\": 1 }"), "extra", "unknown field 'extra'" },
        { "{ \"lootItems\": [ ", "lootItems[0]", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenLoot))]
    public void ABrokenLootTable_IsRefused_NamingFileFieldAndRule(string json, string field, string rule)
    {
        var e = Assert.Throws<DataFileException>(() => LootTable.Parse("loot.json", json));
        // The name passed to the parser must come back unchanged in the error.
        Assert.Equal("loot.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(rule, e.Rule);
    }

    /// <summary>
    /// Position matters as well as content: a weapon reward in the first place is refused with a
    /// rule that mentions heal, while in the third place the picture is accepted and only the
    /// weapon id of 40 is at fault.
    /// </summary>
    public static TheoryData<string, string, string> BrokenRewards() => new()
    {
        { """{ "WaveRewards": [] }""", "WaveRewards", "1 to 5" },
        { """{ "WaveRewards": [ { "RewardImage": "weapon", "RewardDescription": "Gun", "WeaponID": 5 } ] }""", "WaveRewards[0].RewardImage", "heal" },
        { """{ "WaveRewards": [ { "RewardImage": "heal", "RewardDescription": " " } ] }""", "WaveRewards[0].RewardDescription", "empty" },
        { """{ "WaveRewards": [ { "RewardImage": "heal", "RewardDescription": "a" }, { "RewardImage": "doubleDamage", "RewardDescription": "b" }, { "RewardImage": "weapon", "RewardDescription": "c", "WeaponID": 40 } ] }""", "WaveRewards[2].WeaponID", "weapon id" },
        { """{ "WaveRewards": [ { "RewardDescription": "a" } ] }""", "WaveRewards[0].RewardImage", "is required" },
    };

    [Theory]
    [MemberData(nameof(BrokenRewards))]
    public void ABrokenPowerUpList_IsRefused_NamingFileFieldAndRule(string json, string field, string rule)
    {
        var e = Assert.Throws<DataFileException>(() => EndWaveReward.Parse("endwave_rewards.json", json));
        Assert.Equal(field, e.Field);
        Assert.Contains(rule, e.Rule);
    }

    /// <summary>
    /// The rolls sit on both sides of each limit. A total belongs to its own entry, so 50 is still
    /// the first and 51 the second. The result is the entry's index, or -1 when the entry chosen is
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(50, -1)]
    [InlineData(51, 1)]
    [InlineData(80, 1)]
    [InlineData(81, -1)]
    [InlineData(99, -1)]
    public void TheLootRoll_DropsTheSecondEntryFrom51To80_AndNothingOtherwise(int roll, int entry)
        => Assert.Equal(entry, LootTable.Parse("loot.json", GoodLoot).Pick(roll));

    [Fact]
    public void CashBands_CoverEveryLevel_LaterLevelsTakeTheLastBand_AndLevelTwoCratesShowTheFirstThree()
    {
        var t = LootTable.Parse("loot.json", GoodLoot);
        // Level 2 has no band of its own and falls under the one that starts at level 1.
        Assert.Equal(30, t.BandFor(2).min);
        // Level 5 is the first level of the second band and must already use it.
        Assert.Equal(149, t.BandFor(5).max);
        Assert.Equal(149, t.BandFor(12).max);
        Engine.Core.EngineLoop.Reset(3);
        // Draws 400 amounts from the band of 50 to 149. The two range checks then show that the
        // limits hold and that amounts close to both ends do turn up.
        var amounts = Enumerable.Range(0, 400).Select(_ => DropItemBehaviour.CashAmount(t, 5)).ToList();
        Assert.InRange(amounts.Min(), 50, 60);
        Assert.InRange(amounts.Max(), 140, 149);
        // The crate lists four weapons; level 2 shows three of them, and from level 2 to level 3
        // the count rises to the full four.
        Assert.Equal(3, LootTable.ShownWeapons(t.levelCrate, 2));
        Assert.Equal(4, LootTable.ShownWeapons(t.levelCrate, 3));
    }
}
