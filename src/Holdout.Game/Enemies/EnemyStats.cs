using System.Text.Json.Serialization;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>Base health and damage of the zombie kinds. Only the damage of yellow, blue and boss is read.</summary>
public sealed class EnemyStat
{
    [DataRange(0, EnemyStat.MaxHealth)] public int whiteZombieMaxHealth;
    [DataRange(0, EnemyStat.MaxDamage)] public int whiteZombieDamage;
    [JsonRequired, DataRange(0, EnemyStat.MaxHealth)] public int yellowZombieMaxHealth;
    [JsonRequired, DataRange(0, EnemyStat.MaxDamage)] public int yellowZombieDamage;
    [JsonRequired, DataRange(0, EnemyStat.MaxHealth)] public int blueZombieMaxHealth;
    [JsonRequired, DataRange(0, EnemyStat.MaxDamage)] public int blueZombieDamage;
    [JsonRequired, DataRange(0, EnemyStat.MaxHealth)] public int bossMaxHealth;
    [JsonRequired, DataRange(0, EnemyStat.MaxDamage)] public int bossDamage;

    public const int MaxHealth = 100_000_000;
    public const int MaxDamage = 100_000;
}

/// <summary>One row of the per-level table: damage multiplier and maximum health of the three kinds.</summary>
public sealed class EnemyLevelRow
{
    [JsonRequired, DataRange(1, 999)] public int level;
    /// <summary>Damage = the base <see cref="EnemyStat"/> damage × this.</summary>
    [JsonRequired, DataRange(1, 100)] public int damageMultiplier;
    [JsonRequired, DataRange(0, EnemyStat.MaxHealth)] public int yellowZombieMaxHealth;
    [JsonRequired, DataRange(0, EnemyStat.MaxHealth)] public int blueZombieMaxHealth;
    [JsonRequired, DataRange(0, EnemyStat.MaxHealth)] public int bossMaxHealth;
}

/// <summary>The special zombies a wave can end with.</summary>
public enum SpecialZombie
{
    Brute,
    Blobber,
    Slobber,
    Wretch,
    Clown,
    Gamer,
    Punk,
}

/// <summary>Health and damage the zombies of one level take when they spawn.</summary>
public readonly record struct EnemyLevelStats(
    int whiteZombieMaxHealth, int whiteZombieDamage,
    int yellowZombieMaxHealth, int yellowZombieDamage,
    int blueZombieMaxHealth, int blueZombieDamage,
    int bossMaxHealth, int bossDamage);

/// <summary>The shared enemy statistics (enemy_stats.json).</summary>
public sealed class EnemyStatTable
{
    public const string FileName = "enemy_stats.json";

    /// <summary>The shared base values.</summary>
    [JsonRequired] public EnemyStat enemyStat = new();
    /// <summary>Levels whose health and damage come from this table; other levels carry their own.</summary>
    [JsonRequired, DataCount(0, 999)] public List<EnemyLevelRow> levels = new();
    /// <summary>The special zombies in <c>bossId</c> order: bossId 1 is the first entry.</summary>
    [JsonRequired, DataCount(1, 100)] public List<SpecialZombie> bosses = new();

    public EnemyLevelRow? RowFor(int levelNumber)
    {
        foreach (var r in levels)
            if (r.level == levelNumber) return r;
        return null;
    }

    public bool Covers(int levelNumber) => RowFor(levelNumber) is not null;

    /// <summary>The special zombie of a 1-based <paramref name="bossId"/>.</summary>
    public SpecialZombie Boss(int bossId)
    {
        if (bossId < 1 || bossId > bosses.Count)
            throw new ArgumentOutOfRangeException(nameof(bossId), bossId, $"bossId must be 1 to {bosses.Count}");
        return bosses[bossId - 1];
    }

    /// <summary>
    /// Health and damage for a level: a level of the table takes its row (damage = base × multiplier);
    /// any other level keeps <paramref name="own"/>, the values its scene was given.
    /// </summary>
    public EnemyLevelStats For(int levelNumber, EnemyStat? own)
    {
        var row = RowFor(levelNumber);
        if (row is null)
        {
            if (own is null)
                throw new ArgumentException($"level {levelNumber} is not in the enemy table and has no values of its own", nameof(own));
            return new EnemyLevelStats(own.whiteZombieMaxHealth, own.whiteZombieDamage,
                own.yellowZombieMaxHealth, own.yellowZombieDamage, own.blueZombieMaxHealth, own.blueZombieDamage,
                own.bossMaxHealth, own.bossDamage);
        }
        int m = row.damageMultiplier;
        return new EnemyLevelStats(enemyStat.whiteZombieMaxHealth, enemyStat.whiteZombieDamage,
            row.yellowZombieMaxHealth, enemyStat.yellowZombieDamage * m,
            row.blueZombieMaxHealth, enemyStat.blueZombieDamage * m,
            row.bossMaxHealth, enemyStat.bossDamage * m);
    }

    internal static EnemyStatTable Parse(string file, string json)
    {
        var t = DataFile.Parse<EnemyStatTable>(file, json);
        Validate(new DataCheck(file), t);
        return t;
    }

    internal static void Validate(DataCheck c, EnemyStatTable t)
    {
        ValidateStat(c, c.Required(t.enemyStat, "enemyStat"), "enemyStat", requireHealth: false);

        var rows = c.Required(t.levels, "levels");
        for (int i = 0; i < rows.Count; i++)
        {
            var f = $"levels[{i}]";
            var r = c.Required(rows[i], f);
            if (r.level < 1) c.Fail($"{f}.level", $"must be at least 1, found {r.level}");
            for (int j = 0; j < i; j++)
                if (rows[j].level == r.level) c.Fail($"{f}.level", $"level {r.level} is already in levels[{j}]");
            if (r.damageMultiplier < 1) c.Fail($"{f}.damageMultiplier", $"must be at least 1, found {r.damageMultiplier}");
            PositiveHealth(c, r.yellowZombieMaxHealth, $"{f}.yellowZombieMaxHealth");
            PositiveHealth(c, r.blueZombieMaxHealth, $"{f}.blueZombieMaxHealth");
            PositiveHealth(c, r.bossMaxHealth, $"{f}.bossMaxHealth");
        }

        var bosses = c.Required(t.bosses, "bosses");
        if (bosses.Count == 0) c.Fail("bosses", "must list at least one special zombie");
        for (int i = 0; i < bosses.Count; i++)
            for (int j = 0; j < i; j++)
                if (bosses[j] == bosses[i])
                    c.Fail($"bosses[{i}]", $"\"{DataFile.DataName(bosses[i].ToString())}\" is already bossId {j + 1}");
        DataRanges.Check(c, t);
    }

    /// <summary>Damage values must not be negative; the health of a level's own values must be above 0.</summary>
    internal static void ValidateStat(DataCheck c, EnemyStat s, string f, bool requireHealth)
    {
        c.NotNegative(s.whiteZombieMaxHealth, $"{f}.whiteZombieMaxHealth");
        c.NotNegative(s.whiteZombieDamage, $"{f}.whiteZombieDamage");
        c.NotNegative(s.yellowZombieDamage, $"{f}.yellowZombieDamage");
        c.NotNegative(s.blueZombieDamage, $"{f}.blueZombieDamage");
        c.NotNegative(s.bossDamage, $"{f}.bossDamage");
        if (requireHealth)
        {
            PositiveHealth(c, s.yellowZombieMaxHealth, $"{f}.yellowZombieMaxHealth");
            PositiveHealth(c, s.blueZombieMaxHealth, $"{f}.blueZombieMaxHealth");
            PositiveHealth(c, s.bossMaxHealth, $"{f}.bossMaxHealth");
        }
        else
        {
            c.NotNegative(s.yellowZombieMaxHealth, $"{f}.yellowZombieMaxHealth");
            c.NotNegative(s.blueZombieMaxHealth, $"{f}.blueZombieMaxHealth");
            c.NotNegative(s.bossMaxHealth, $"{f}.bossMaxHealth");
        }
    }

    private static void PositiveHealth(DataCheck c, int v, string field)
    {
        if (v < 1) c.Fail(field, $"must be at least 1 (a zombie with no health dies as it spawns), found {v}");
    }
}
