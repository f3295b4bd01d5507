/*
 * Checks that loading the level catalog refuses a data folder whose files do not fit together, and
 * that the error names the right file, field and rule. The constructor copies the shipped folder
 * to a temporary one, a table row breaks one thing in that copy, and the load must then throw.
 * Dispose deletes the copy, so the shipped data is only read.
 */
using Holdout.Engine.Core;
using Holdout.Game.Levels;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Data;

/// <summary>Rules that span files, checked on a copy of the shipped data folder with one thing broken.</summary>
public sealed class CatalogFileTests : IDisposable
{
    /// <summary>
    /// Each test gets its own instance and so its own random folder; damage done by one row cannot
    /// reach another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "holdout-data-" + Guid.NewGuid().ToString("N"));

    public CatalogFileTests()
    {
        EngineLoop.Reset();
        Copy(DataFile.DefaultDirectory, dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Works down through subfolders by calling itself, creating the target folder before the files
    /// that go into it.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static string P(string d, string rel) => Path.Combine(d, rel.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// The text must be present before it is replaced. Without that check, a change to the shipped
    /// data would leave the copy intact and the test would fail later for an unclear reason.
    /// </summary>
    private static void Edit(string d, string rel, string from, string to)
    {
        var text = File.ReadAllText(P(d, rel));
        Assert.Contains(from, text);
        File.WriteAllText(P(d, rel), text.Replace(from, to));
    }

    [Fact]
    public void CopiedData_Loads()
    {
        var c = LevelCatalog.Load(dir);
        // Shows that the untouched copy is valid, so a failure in the broken rows comes from the
        // damage and not from copying.
        Assert.Equal(LevelCatalog.Shipped.LevelCount, c.LevelCount);
    }

    /// <summary>
    /// Rows hold a label, the damage, and the expected file, field and part of the rule. The damage
    /// is a delegate taking a folder because the rows are static and exist apart from the test's
    /// own copy. A deleted file cannot be the one named: with level 5 gone, the gap is reported
    /// against level06.json. Boss ids count from 1, so a repeat of the entry at index 0 is reported
    /// as bossId 1.
    /// </summary>
    public static TheoryData<string, Action<string>, string, string, string> Broken => new()
    {
        { "two files with one level", d => File.Copy(P(d, "levels/level02.json"), P(d, "levels/level02b.json")),
            "levels/level02b.json", "level", "level 2 is already defined by levels/level02.json" },
        { "a missing level", d => File.Delete(P(d, "levels/level05.json")),
            "levels/level06.json", "level", "level 5 is missing" },
        { "a level's map removed", d => File.Delete(P(d, "maps/farm.json")),
            "levels/level03.json", "map", "unknown map \"farm\"; known maps: depot, town" },
        { "two maps with one name", d => File.Copy(P(d, "maps/town.json"), P(d, "maps/town2.json")),
            "maps/town2.json", "name", "map \"town\" is already defined by maps/town.json" },
        { "no enemy table", d => File.Delete(P(d, "enemy_stats.json")),
            "enemy_stats.json", "", "cannot be read" },
        { "no levels folder", d => Directory.Delete(P(d, "levels"), true),
            "levels/", "", "folder not found" },
        { "unknown special zombie", d => Edit(d, "enemy_stats.json", "\"punk\"]", "\"punk\", \"dragon\"]"),
            "enemy_stats.json", "bosses[7]", "unknown value \"dragon\"; expected one of: brute, blobber" },
        { "special zombie twice", d => Edit(d, "enemy_stats.json", "\"punk\"]", "\"brute\"]"),
            "enemy_stats.json", "bosses[6]", "\"brute\" is already bossId 1" },
        { "table health of 0", d => Edit(d, "enemy_stats.json", "\"bossMaxHealth\": 70000", "\"bossMaxHealth\": 0"),
            "enemy_stats.json", "levels[3].bossMaxHealth", "must be at least 1" },
        { "negative base damage", d => Edit(d, "enemy_stats.json", "\"blueZombieDamage\": 5", "\"blueZombieDamage\": -5"),
            "enemy_stats.json", "enemyStat.blueZombieDamage", "must not be negative" },
        { "a table row dropped leaves its level without values",
            d => Edit(d, "enemy_stats.json", ",\n    {\"level\": 6, \"damageMultiplier\": 6, \"yellowZombieMaxHealth\": 13000, \"blueZombieMaxHealth\": 6600, \"bossMaxHealth\": 250000}", ""),
            "levels/level06.json", "enemyData", "is required" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFolder_NamesFileFieldAndRule(string what, Action<string> breakIt, string file, string field, string rule)
    {
        breakIt(dir);
        var e = Assert.Throws<DataFileException>(() => LevelCatalog.Load(dir));
        // File and field must match exactly, the rule only in part; checking them together lets
        // the message show all three values at once.
        Assert.True(e.File == file && e.Field == field && e.Rule.Contains(rule, StringComparison.Ordinal),
            $"{what}: got file '{e.File}', field '{e.Field}', rule '{e.Rule}'");
    }
}
