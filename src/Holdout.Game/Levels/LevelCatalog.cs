/*
 * Loads the enemy table, then the maps, then the levels, in that order because each level is
 * checked against the two read before it. Load lists the JSON files of a folder, ParseLevel turns
 * one file into a level, and ValidateLevel compares its numbers with each other, with the table
 * and with the map names. Levels end up in a list where level n sits at index n - 1, and the
 * lookups rest on that numbering having no gaps. The shipped catalog is built at its first use and
 * then shared.
 */
using Holdout.Game.Content.Maps;
using Holdout.Game.Frame;
using Holdout.Game.Levels.Maps;
using Holdout.Game.Enemies;

namespace Holdout.Game.Levels;

/// <summary>
/// Every level, the enemy statistics and the maps, loaded from the data folder and checked against each
/// other: a broken file stops the load with a <see cref="DataFileException"/> naming file, field and rule.
/// Files: <c>enemy_stats.json</c>, <c>maps/*.json</c>, <c>levels/*.json</c> (one level per file).
/// </summary>
public sealed class LevelCatalog
{
    public const string MapsFolder = "maps";
    public const string LevelsFolder = "levels";

    public EnemyStatTable EnemyStats { get; }
    /// <summary>The levels in order: entry i is level i + 1.</summary>
    public IReadOnlyList<Level> Levels { get; }
    /// <summary>
    /// Keyed by the name inside the map file, not by the file's name; upper and lower case differ.
    /// </summary>
    public IReadOnlyDictionary<string, MapData> Maps { get; }

    private LevelCatalog(EnemyStatTable stats, IReadOnlyList<Level> levels, IReadOnlyDictionary<string, MapData> maps)
    {
        EnemyStats = stats;
        Levels = levels;
        Maps = maps;
    }

    public int LevelCount => Levels.Count;

    /// <summary>The level of number <paramref name="number"/> (from 1).</summary>
    public Level GetLevel(int number)
    {
        if (number < 1 || number > Levels.Count)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"there are levels 1 to {Levels.Count}");
        return Levels[number - 1];
    }

    /// <summary>
    /// On false the out level is null in spite of its type, so test the result before using it.
    /// </summary>
    public bool TryGetLevel(int number, out Level level)
    {
        bool ok = number >= 1 && number <= Levels.Count;
        level = ok ? Levels[number - 1] : null!;
        return ok;
    }

    /// <summary>
    /// Finds an entry for each level of this catalog, because loading refuses a level whose map
    /// name is not a key here.
    /// </summary>
    public MapData MapOf(Level level) => Maps[level.map];

    /// <summary>
    /// Validation leaves one source of numbers per level: a level in the table has no enemyData,
    /// and one outside it must bring its own.
    /// </summary>
    public EnemyLevelStats EnemyStatsFor(Level level) => EnemyStats.For(level.level, level.enemyData);

    /// <summary>
    /// Lazy runs the load once even when several threads ask first. It also remembers an exception,
    /// so after a failed load each later access throws the same one again.
    /// </summary>
    private static readonly Lazy<LevelCatalog> shipped = new(() => Load(DataFile.DefaultDirectory));

    /// <summary>The data shipped next to the game, loaded once.</summary>
    public static LevelCatalog Shipped => shipped.Value;

    /// <summary>Loads and checks everything under <paramref name="directory"/>.</summary>
    public static LevelCatalog Load(string directory)
    {
        var stats = EnemyStatTable.Parse(EnemyStatTable.FileName, DataFile.ReadText(directory, EnemyStatTable.FileName));

        var maps = new Dictionary<string, MapData>(StringComparer.Ordinal);
        // Kept beside the maps just for the error message, so that a duplicate name can be
        // reported with both files.
        var mapFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in ListJson(directory, MapsFolder))
        {
            var m = MapData.Parse(file, DataFile.ReadText(directory, file));
            if (mapFiles.TryGetValue(m.name, out var first))
                throw new DataFileException(file, "name", $"map \"{m.name}\" is already defined by {first}");
            maps.Add(m.name, m);
            mapFiles.Add(m.name, file);
        }

        // Sorted by the number inside the file, because file names sort differently: "10.json"
        // comes before "2.json" in ordinal order.
        var byNumber = new SortedDictionary<int, (Level level, string file)>();
        foreach (var file in ListJson(directory, LevelsFolder))
        {
            var l = ParseLevel(file, DataFile.ReadText(directory, file), stats, maps.Keys);
            if (byNumber.TryGetValue(l.level, out var first))
                throw new DataFileException(file, "level", $"level {l.level} is already defined by {first.file}");
            byNumber.Add(l.level, (l, file));
        }

        var levels = new List<Level>(byNumber.Count);
        foreach (var (number, entry) in byNumber)
        {
            // The keys are ascending, unique and at least 1, so a mismatch means a gap. Levels 1,
            // 2 and 4 fail at 4, when two are in the list, and level 3 is reported missing.
            if (number != levels.Count + 1)
                throw new DataFileException(entry.file, "level",
                    $"levels must be numbered 1, 2, 3 … without gaps; level {levels.Count + 1} is missing");
            levels.Add(entry.level);
        }
        return new LevelCatalog(stats, levels, maps);
    }

    /// <summary>The JSON files of a folder, as "folder/name.json", in name order.</summary>
    private static List<string> ListJson(string directory, string folder)
    {
        var dir = Path.Combine(directory, folder);
        if (!Directory.Exists(dir))
            throw new DataFileException(folder + "/", "", $"folder not found in {directory}");
        // The file system promises no order. Sorting makes it repeatable which of two duplicates
        // is accepted first and which is reported.
        var files = Directory.GetFiles(dir, "*.json")
            .Select(f => folder + "/" + Path.GetFileName(f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
            throw new DataFileException(folder + "/", "", $"holds no .json file in {directory}");
        return files;
    }

    /// <summary>Parses one level file and checks it against the enemy table and the known map names.</summary>
    internal static Level ParseLevel(string file, string json, EnemyStatTable stats, IEnumerable<string> mapNames)
    {
        var l = DataFile.Parse<Level>(file, json);
        ValidateLevel(new DataCheck(file), l, stats, mapNames);
        return l;
    }

    /// <summary>
    /// Presence is checked before content, so that later steps can read what earlier ones have
    /// established: the waves must exist before their sums, and the wave count before the wave
    /// indices. A new check belongs after the ones it depends on.
    /// </summary>
    internal static void ValidateLevel(DataCheck c, Level l, EnemyStatTable stats, IEnumerable<string> mapNames)
    {
        if (l.level < 1) c.Fail("level", $"must be at least 1, found {l.level}");

        if (string.IsNullOrEmpty(l.map)) c.Fail("map", "is required: the name of the map the level is played on");
        if (!mapNames.Contains(l.map))
            c.Fail("map", $"unknown map \"{l.map}\"; known maps: {string.Join(", ", mapNames.Order(StringComparer.Ordinal))}");

        var waves = c.Required(l.wave, "wave");
        if (waves.Count == 0) c.Fail("wave", "must hold at least one wave");
        // The count is stored twice in the data, so adding a wave means raising totalWave too.
        if (l.totalWave != waves.Count)
            c.Fail("totalWave", $"must equal the number of entries in wave ({waves.Count}), found {l.totalWave}");

        int sum = 0;
        for (int i = 0; i < waves.Count; i++)
        {
            var f = $"wave[{i}]";
            var w = c.Required(waves[i], f);
            c.NotNegative(w.yellowZombie, $"{f}.yellowZombie");
            c.NotNegative(w.blueZombie, $"{f}.blueZombie");
            c.NotNegative(w.bossAmount, $"{f}.bossAmount");
            if (w.bossAmount > 1) c.Fail($"{f}.bossAmount", $"must be 0 or 1: a wave ends with at most one special zombie, found {w.bossAmount}");
            c.NotNegative(w.bossId, $"{f}.bossId");
            c.NotNegative(w.enemiesAmount, $"{f}.enemiesAmount");
            c.NotNegative(w.delay, $"{f}.delay");
            // The id is 1-based, so with 3 bosses in the table 1 to 3 are accepted, and 0 passes
            // just in a wave without a boss.
            if (w.bossAmount > 0 && (w.bossId < 1 || w.bossId > stats.bosses.Count))
                c.Fail($"{f}.bossId",
                    $"must be 1 to {stats.bosses.Count} (the special zombies of {EnemyStatTable.FileName}) in a wave with a special zombie, found {w.bossId}");
            if (w.bossAmount == 0 && w.bossId != 0)
                c.Fail($"{f}.bossId", $"is {w.bossId} but bossAmount is 0, so no special zombie would come; set bossAmount to 1 or bossId to 0");
            // For example, 10 yellow, 5 blue and one boss must be written as 16; without the boss,
            // 15.
            if (w.enemiesAmount != w.SpawnedCount)
            {
                var parts = w.HasBoss
                    ? $"yellowZombie + blueZombie + 1 for the special zombie ({w.yellowZombie} + {w.blueZombie} + 1 = {w.SpawnedCount})"
                    : $"yellowZombie + blueZombie ({w.yellowZombie} + {w.blueZombie} = {w.SpawnedCount})";
                c.Fail($"{f}.enemiesAmount", $"must equal {parts}, found {w.enemiesAmount}");
            }
            if (w.enemiesAmount == 0) c.Fail($"{f}.enemiesAmount", "a wave must spawn at least one zombie");
            // Added up from values already checked against the spawned counts, so the total
            // compared below equals the zombies the waves bring.
            sum += w.enemiesAmount;
        }
        if (l.totalZombie != sum)
            c.Fail("totalZombie",
                $"must equal the sum of the waves' enemiesAmount ({string.Join(" + ", waves.Select(w => w.enemiesAmount))} = {sum}), found {l.totalZombie}");

        var drops = c.Required(l.WeaponDropWave, "WeaponDropWave");
        if (drops.Count == 0)
            c.Fail("WeaponDropWave", "must hold at least one wave index (its first entry is read when the level starts)");
        for (int i = 0; i < drops.Count; i++)
        {
            c.NotNegative(drops[i], $"WeaponDropWave[{i}]");
            // Indices are zero-based: with 5 waves, 4 is the last one accepted.
            if (drops[i] >= waves.Count)
                c.Fail($"WeaponDropWave[{i}]", $"wave index {drops[i]} does not exist (waves are 0 to {waves.Count - 1})");
        }

        c.NotNegative(l.AIwave, "AIwave");
        if (l.AIwave >= waves.Count)
            c.Fail("AIwave", $"wave index {l.AIwave} does not exist (waves are 0 to {waves.Count - 1})");

        c.NotNegative(l.minWinCash, "minWinCash");
        // Equal amounts are refused too, so the cash range is never empty.
        if (l.maxWinCash <= l.minWinCash)
            c.Fail("maxWinCash", $"must be greater than minWinCash ({l.minWinCash}), found {l.maxWinCash}");

        // Table and level file exclude each other: numbers given in both places are refused just
        // like numbers given in neither.
        if (stats.Covers(l.level))
        {
            if (l.enemyData is not null)
                c.Fail("enemyData", $"must be left out: level {l.level} takes its health and damage from {EnemyStatTable.FileName}");
        }
        else
        {
            if (l.enemyData is null)
                c.Fail("enemyData", $"is required: level {l.level} is not in the table of {EnemyStatTable.FileName}, so it needs its own health and damage");
            EnemyStatTable.ValidateStat(c, l.enemyData!, "enemyData", requireHealth: true);
        }
        // The general range check comes last, so a mismatch between fields is reported first, with
        // the message that names the related value.
        DataRanges.Check(c, l);
    }
}
