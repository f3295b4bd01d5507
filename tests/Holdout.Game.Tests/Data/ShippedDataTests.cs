using Holdout.Engine.Core;
using Holdout.Game.Levels;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Data;

/// <summary>The data that ships with the game loads cleanly and holds the agreed content.</summary>
public class ShippedDataTests
{
    private readonly LevelCatalog catalog;

    public ShippedDataTests()
    {
        EngineLoop.Reset();
        catalog = LevelCatalog.Load(DataFile.DefaultDirectory);
    }

    [Fact]
    public void DataFolder_SitsNextToTheAssembly()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Data"), DataFile.DefaultDirectory);
        Assert.True(File.Exists(Path.Combine(DataFile.DefaultDirectory, "enemy_stats.json")));
        Assert.Same(LevelCatalog.Shipped, LevelCatalog.Shipped);
    }

    // Waves as (yellow, blue, special zombie id or 0); then totalZombie, AIwave, WeaponDropWave, win cash, bonus.
    // The first two levels are tuned for a newcomer (fewer zombies, spaced further apart); the rest follow the table,
    // but for the win cash from the third level on, which pays enough to climb without watching ads.
    public static TheoryData<int, (int y, int b, int boss)[], int, int, int[], int, int, bool> FirstSix => new()
    {
        { 1, new[] { (1, 4, 0), (2, 6, 0), (2, 7, 0), (3, 7, 3) }, 33, 1, new[] { 0 }, 300, 500, false },
        { 2, new[] { (2, 5, 0), (3, 6, 0), (3, 8, 0), (4, 8, 0), (4, 8, 5) }, 52, 2, new[] { 0, 3 }, 500, 800, false },
        { 3, new[] { (5, 10, 0), (6, 12, 0), (8, 14, 4), (8, 16, 0), (10, 18, 2) }, 109, 1, new[] { 1, 3 }, 2500, 3800, false },
        { 4, new[] { (6, 14, 0), (8, 16, 0), (10, 18, 1), (10, 20, 0), (12, 22, 6) }, 138, 2, new[] { 0, 2 }, 4500, 6500, false },
        { 5, new[] { (8, 16, 0), (10, 18, 0), (10, 20, 7), (12, 22, 0), (12, 24, 2), (14, 26, 1) }, 195, 3, new[] { 0, 4 }, 6500, 9000, false },
        { 6, new[] { (10, 20, 0), (12, 24, 0), (14, 26, 6), (16, 30, 0), (20, 30, 4), (20, 40, 7) }, 265, 2, new[] { 0, 3 }, 9000, 12000, true },
    };

    [Theory]
    [MemberData(nameof(FirstSix))]
    public void FirstSixLevels_FollowTheLevelTable(int number, (int y, int b, int boss)[] waves, int total, int aiWave,
        int[] drops, int minCash, int maxCash, bool bonus)
    {
        var l = catalog.GetLevel(number);
        Assert.Equal(number, l.level);
        Assert.Equal(waves, l.wave.Select(w => (w.yellowZombie, w.blueZombie, w.HasBoss ? w.bossId : 0)).ToArray());
        if (number > 2) Assert.All(l.wave, w => Assert.Equal(0.5f, w.delay));
        // a newcomer's first wave comes slowest, and no later one faster than every 1.6 s
        else Assert.All(l.wave, w => Assert.InRange(w.delay, 1.6f, l.wave[0].delay));
        Assert.All(l.wave, w => Assert.True(w.bossAmount is 0 or 1));
        Assert.Equal((waves.Length, total, aiWave), (l.totalWave, l.totalZombie, l.AIwave));
        Assert.Equal(drops, l.WeaponDropWave);
        Assert.Equal((minCash, maxCash, bonus), (l.minWinCash, l.maxWinCash, l.bonusLevel));
    }

    [Fact]
    public void Levels_AreEnoughWithBonusLevels_AndUseEveryMap()
    {
        Assert.True(catalog.LevelCount >= 10, $"{catalog.LevelCount} levels");
        Assert.True(catalog.Levels.Count(l => l.bonusLevel) >= 2);
        Assert.Equal(catalog.Maps.Keys.Order(), catalog.Levels.Select(l => l.map).Distinct().Order());
        Assert.Equal(new[] { "depot", "farm", "town" }, catalog.Maps.Keys.Order());
        // Every level is long enough to have its shop break before the last wave.
        Assert.All(catalog.Levels, l => Assert.True(l.ShopWave < l.wave.Count - 1, $"level {l.level}"));
    }

    [Fact]
    public void EverySpecialZombie_AppearsInSomeLevel()
    {
        var seen = catalog.Levels.SelectMany(l => l.wave).Where(w => w.HasBoss)
            .Select(w => catalog.EnemyStats.Boss(w.bossId)).ToHashSet();
        Assert.Equal(Enum.GetValues<SpecialZombie>().ToHashSet(), seen);
    }

    [Fact]
    public void LaterLevels_GrowAndMixBothKinds()
    {
        for (int i = 1; i < catalog.LevelCount; i++)
        {
            Level prev = catalog.Levels[i - 1], cur = catalog.Levels[i];
            Assert.True(cur.wave[0].enemiesAmount >= prev.wave[0].enemiesAmount, $"first wave of level {cur.level}");
            Assert.True(cur.wave.Max(w => w.enemiesAmount) >= prev.wave.Max(w => w.enemiesAmount), $"largest wave of level {cur.level}");
        }
        foreach (var l in catalog.Levels)
        {
            // Waves grow within a level, every one holds both kinds, and a level ends on its special zombies.
            for (int i = 1; i < l.wave.Count; i++)
                Assert.True(l.wave[i].enemiesAmount > l.wave[i - 1].enemiesAmount, $"level {l.level} wave {i}");
            Assert.All(l.wave, w => Assert.True(w.yellowZombie > 0 && w.blueZombie > w.yellowZombie));
            Assert.True(l.wave[^1].HasBoss, $"level {l.level} last wave");
        }
        // Past the first levels some waves pass the cap of 40 in play.
        Assert.Contains(catalog.Levels, l => l.wave.Any(w => w.enemiesAmount > 40));
    }

    // Level, damage multiplier, yellow, blue and special zombie health.
    [Theory]
    [InlineData(1, 1, 300, 150, 2000)]
    [InlineData(2, 1, 500, 200, 3000)]
    [InlineData(3, 2, 1300, 740, 22000)]
    [InlineData(4, 4, 2300, 1340, 70000)]
    [InlineData(5, 5, 6000, 3400, 120000)]
    [InlineData(6, 6, 13000, 6600, 250000)]
    public void EnemyTable_IsTheStatisticsTable(int level, int multiplier, int yellow, int blue, int boss)
    {
        var row = catalog.EnemyStats.RowFor(level)!;
        Assert.Equal((multiplier, yellow, blue, boss), (row.damageMultiplier, row.yellowZombieMaxHealth, row.blueZombieMaxHealth, row.bossMaxHealth));

        var s = catalog.EnemyStatsFor(catalog.GetLevel(level));
        var b = catalog.EnemyStats.enemyStat;
        Assert.Equal((yellow, b.yellowZombieDamage * multiplier), (s.yellowZombieMaxHealth, s.yellowZombieDamage));
        Assert.Equal((blue, b.blueZombieDamage * multiplier), (s.blueZombieMaxHealth, s.blueZombieDamage));
        Assert.Equal((boss, b.bossDamage * multiplier), (s.bossMaxHealth, s.bossDamage));
    }

    [Fact]
    public void EnemyTable_CoversOnlyTheFirstSix_AndLaterLevelsCarryTheirOwnValues_RisingPastTheFifth()
    {
        Assert.Equal(Enumerable.Range(1, 6), catalog.EnemyStats.levels.Select(r => r.level));
        var b = catalog.EnemyStats.enemyStat;
        Assert.Equal((8, 5, 15), (b.yellowZombieDamage, b.blueZombieDamage, b.bossDamage));
        Assert.Equal(Enum.GetValues<SpecialZombie>(), catalog.EnemyStats.bosses);

        // level 6 is a bonus level, a spike of its own: the later ones climb on from level 5
        Assert.True(catalog.GetLevel(6).bonusLevel);
        var prev = catalog.EnemyStatsFor(catalog.GetLevel(5));
        foreach (var l in catalog.Levels.Skip(6))
        {
            var s = catalog.EnemyStatsFor(l);
            Assert.Equal(l.enemyData!.yellowZombieMaxHealth, s.yellowZombieMaxHealth);
            Assert.True(s.yellowZombieMaxHealth > prev.yellowZombieMaxHealth && s.blueZombieMaxHealth > prev.blueZombieMaxHealth
                && s.bossMaxHealth > prev.bossMaxHealth && s.yellowZombieDamage >= prev.yellowZombieDamage, $"level {l.level}");
            prev = s;
        }
    }
}

public class DataRangeTests
{
    [Theory]
    [InlineData(typeof(Holdout.Game.Levels.Level))]
    [InlineData(typeof(Holdout.Game.Enemies.EnemyStatTable))]
    [InlineData(typeof(Holdout.Game.Levels.Maps.MapData))]
    [InlineData(typeof(Holdout.Game.Content.Weapons.WeaponRecord))]
    [InlineData(typeof(Holdout.Game.Content.Weapons.ExplosiveRecords))]
    public void EveryNumberOfTheData_HasItsRangeWritten(Type record)
        => Assert.Empty(Holdout.Game.Frame.DataRanges.Undocumented(record));
}
