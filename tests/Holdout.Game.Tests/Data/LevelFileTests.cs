/*
 * Tests the parsing of a single level from JSON text, with the enemy table and map names supplied
 * in memory, so no level file is read from disk. One valid level serves as the base: the tests
 * change it through a JSON tree or a text replacement and parse the result. Each refusal must be a
 * data file exception that points at the field, or at the line when the text is not JSON at all.
 */
using System.Text.Json.Nodes;
using Holdout.Engine.Core;
using Holdout.Game.Levels;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Data;

public class LevelFileTests
{
    /// <summary>
    /// Only a label that the parser repeats in its errors. Inside this class the name hides
    /// System.IO.File.
    /// </summary>
    private const string File = "levels/level03.json";
    /// <summary>
    /// Deliberately not in alphabetical order: the unknown-map row expects the error to list the
    /// names sorted.
    /// </summary>
    private static readonly string[] MapNames = { "town", "farm", "depot" };

    public LevelFileTests() => EngineLoop.Reset();

    /// <summary>
    /// Rows exist for levels 1 to 6, so level 3 takes its enemy values from the table while level 7
    /// must bring its own. The boss list holds every enum value in order, which gives the ids 1 to
    /// 7 that the rows below expect.
    /// </summary>
    internal static EnemyStatTable Stats() => new()
    {
        enemyStat = new EnemyStat { yellowZombieDamage = 8, blueZombieDamage = 5, bossDamage = 15 },
        levels = Enumerable.Range(1, 6).Select(n => new EnemyLevelRow
            { level = n, damageMultiplier = n, yellowZombieMaxHealth = 100 * n, blueZombieMaxHealth = 50 * n, bossMaxHealth = 1000 * n }).ToList(),
        bosses = Enum.GetValues<SpecialZombie>().ToList(),
    };

    // Two waves: 3 yellow + 5 blue, then 4 yellow + 8 blue and special zombie 2.
    private const string Valid = """
        {
          "level": 3, "map": "town", "totalWave": 2, "totalZombie": 21, "AIwave": 1,
          "WeaponDropWave": [0], "minWinCash": 100, "maxWinCash": 200, "bonusLevel": false,
          "wave": [
            {"enemiesAmount": 8, "yellowZombie": 3, "blueZombie": 5},
            {"enemiesAmount": 13, "yellowZombie": 4, "blueZombie": 8, "bossId": 2, "bossAmount": 1}
          ]
        }
        """;

    private static Level Parse(string json) => LevelCatalog.ParseLevel(File, json, Stats(), MapNames);

    /// <summary>
    /// Parses the valid text anew on each call, so a change made for one row cannot leak into the
    /// next.
    /// </summary>
    private static string Mutated(Action<JsonObject> mutate)
    {
        var o = JsonNode.Parse(Valid)!.AsObject();
        mutate(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Returns the live node and not a copy, so assigning to it changes the document that is about
    /// to be written out.
    /// </summary>
    private static JsonObject Wave(JsonObject o, int i) => o["wave"]![i]!.AsObject();

    [Fact]
    public void ValidFixture_Loads_WithDefaultsForLeftOutWaveFields()
    {
        var l = Parse(Valid);
        Assert.Equal(21, l.totalZombie);
        // The fixture gives no delay, so 0.5 is the parser's default.
        Assert.Equal(0.5f, l.wave[0].delay);
        Assert.False(l.wave[0].HasBoss);
        Assert.True(l.wave[1].HasBoss);
        // Ids count from 1, so id 2 selects the second entry of the boss list.
        Assert.Equal(SpecialZombie.Blobber, Stats().Boss(l.wave[1].bossId));
    }

    /// <summary>
    /// Rows hold a label, the change, the exact field path and part of the rule. Some changes break
    /// two rules, which fixes the order of checking: a first wave of 9 also spoils the total (9 +
    /// 13 = 22, not 21), yet the wave must be the one reported. The row with 200,000 zombies keeps
    /// its sums right (200,000 + 5, then + 13 = 200,018) so that only the size limit can refuse it.
    /// Wave indexes count from 0, so index 2 is already past the end of two waves.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string> BrokenFixtures => new()
    {
        { "wave count not yellow + blue", o => Wave(o, 0)["enemiesAmount"] = 9, "wave[0].enemiesAmount", "must equal yellowZombie + blueZombie (3 + 5 = 8), found 9" },
        { "boss wave count without the boss", o => Wave(o, 1)["enemiesAmount"] = 12, "wave[1].enemiesAmount", "yellowZombie + blueZombie + 1 for the special zombie (4 + 8 + 1 = 13), found 12" },
        { "total not the sum", o => o["totalZombie"] = 20, "totalZombie", "must equal the sum of the waves' enemiesAmount (8 + 13 = 21), found 20" },
        { "empty weapon drop list", o => o["WeaponDropWave"] = new JsonArray(), "WeaponDropWave", "must hold at least one wave index" },
        { "weapon drop past the last wave", o => o["WeaponDropWave"] = new JsonArray(0, 2), "WeaponDropWave[1]", "wave index 2 does not exist" },
        { "boss id past the table", o => Wave(o, 1)["bossId"] = 8, "wave[1].bossId", "must be 1 to 7" },
        { "boss wave without a boss id", o => Wave(o, 1)["bossId"] = 0, "wave[1].bossId", "must be 1 to 7" },
        { "boss id without a boss", o => Wave(o, 0)["bossId"] = 3, "wave[0].bossId", "bossAmount is 0" },
        { "negative yellow count", o => Wave(o, 0)["yellowZombie"] = -1, "wave[0].yellowZombie", "must not be negative, found -1" },
        { "negative boss amount", o => Wave(o, 1)["bossAmount"] = -1, "wave[1].bossAmount", "must not be negative" },
        { "negative delay", o => Wave(o, 0)["delay"] = -0.5, "wave[0].delay", "must not be negative" },
        { "empty wave", o => { Wave(o, 0)["enemiesAmount"] = 0; Wave(o, 0)["yellowZombie"] = 0; Wave(o, 0)["blueZombie"] = 0; }, "wave[0].enemiesAmount", "at least one zombie" },
        { "unknown map", o => o["map"] = "moon", "map", "unknown map \"moon\"; known maps: depot, farm, town" },
        { "totalWave not the wave count", o => o["totalWave"] = 3, "totalWave", "must equal the number of entries in wave (2), found 3" },
        { "no waves", o => { o["wave"] = new JsonArray(); o["totalWave"] = 0; }, "wave", "at least one wave" },
        { "AI wave past the last wave", o => o["AIwave"] = 2, "AIwave", "does not exist" },
        { "win cash range empty", o => o["maxWinCash"] = 100, "maxWinCash", "must be greater than minWinCash (100)" },
        { "level below 1", o => o["level"] = 0, "level", "must be at least 1" },
        { "own enemy values on a table level", o => o["enemyData"] = JsonNode.Parse("""{"yellowZombieMaxHealth":1,"yellowZombieDamage":1,"blueZombieMaxHealth":1,"blueZombieDamage":1,"bossMaxHealth":1,"bossDamage":1}"""), "enemyData", "must be left out" },
        { "level past the table without own values", o => o["level"] = 7, "enemyData", "is required: level 7 is not in the table" },
        { "own values with no health", o => { o["level"] = 7; o["enemyData"] = JsonNode.Parse("""{"yellowZombieMaxHealth":0,"yellowZombieDamage":1,"blueZombieMaxHealth":1,"blueZombieDamage":1,"bossMaxHealth":1,"bossDamage":1}"""); }, "enemyData.yellowZombieMaxHealth", "must be at least 1" },
        { "text where a number goes", o => Wave(o, 0)["enemiesAmount"] = "eight", "wave[0].enemiesAmount", "expected a whole number" },
        { "misspelt field", o => Wave(o, 0)["enemiesAmout"] = 8, "wave[0].enemiesAmout", "unknown field 'enemiesAmout'" },
        { "missing map", o => o.Remove("map"), "map", "is required" },
        { "a wave of 200,000 zombies", o => { Wave(o, 0)["yellowZombie"] = 200000; Wave(o, 0)["enemiesAmount"] = 200005; o["totalZombie"] = 200018; }, "wave[0].enemiesAmount", "must be 0 to 1001, found 200005" },
        { "a million seconds between spawns", o => Wave(o, 0)["delay"] = 1e6, "wave[0].delay", "must be 0 to 10 seconds, found 1000000" },
        { "two special zombies in a wave", o => Wave(o, 1)["bossAmount"] = 2, "wave[1].bossAmount", "must be 0 or 1" },
        { "more waves than a level may have", o => { var w = new JsonArray(); for (int i = 0; i < 31; i++) w.Add(JsonNode.Parse("""{"enemiesAmount": 1, "yellowZombie": 1, "blueZombie": 0}""")); o["wave"] = w; o["totalWave"] = 31; o["totalZombie"] = 31; }, "wave", "must hold 1 to 30 entries, found 31" },
        { "win cash past a million", o => o["maxWinCash"] = 2_000_000_000, "maxWinCash", "must be 1 to 1000000" },
        { "null wave list", o => o["wave"] = null, "wave", "is required" },
    };

    [Theory]
    [MemberData(nameof(BrokenFixtures))]
    public void BrokenLevel_NamesFileFieldAndRule(string what, Action<JsonObject> mutate, string field, string rule)
    {
        // Throws accepts this exact exception type only, so a JSON or null reference error
        // escaping from the parser fails the row.
        var e = Assert.Throws<DataFileException>(() => Parse(Mutated(mutate)));
        Assert.True(e.File == File && e.Field == field && e.Rule.Contains(rule, StringComparison.Ordinal),
            $"{what}: got file '{e.File}', field '{e.Field}', rule '{e.Rule}'");
        // The message alone must be enough to find the mistake, so it has to carry the file, field
        // and rule that the properties hold.
        Assert.StartsWith(File, e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(e.Rule, e.Message);
    }

    [Theory]
    [InlineData("{\n  \"level\": 3,\n  \"map\": \"town\"\n  \"totalWave\": 2\n}", 4)]
    [InlineData("{\n  \"level\": 3,\n  \"wave\": [\n    {\"enemiesAmount\": 8,,}\n  ]\n}", 4)]
    [InlineData("{\n  \"level\": 3\n", 3)]
    public void MalformedJson_NamesFileAndLine(string text, int line)
    {
        var e = Assert.Throws<DataFileException>(() => Parse(text));
        Assert.Equal(File, e.File);
        Assert.Equal(line, e.Line);
        Assert.StartsWith("malformed JSON", e.Rule);
        Assert.StartsWith($"{File}, line {line}: ", e.Message);
    }

    [Fact]
    public void FieldGivenTwice_IsRefused_RatherThanTheLastOneWinning()
    {
        // Done on the text because a JSON object tree cannot hold the same name twice. The pattern
        // matches only the first wave, as the second has 13.
        var text = Valid.Replace("\"enemiesAmount\": 8,", "\"enemiesAmount\": 8, \"enemiesAmount\": 9,");
        var e = Assert.Throws<DataFileException>(() => Parse(text));
        // The path includes the wave index, so a repeated name is traced to its place in the list
        // and not just to the file.
        Assert.Equal((File, "wave[0].enemiesAmount"), (e.File, e.Field));
        Assert.Contains("given twice", e.Rule);
    }
}
