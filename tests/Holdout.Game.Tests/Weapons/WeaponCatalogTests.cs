/*
 * Pins the weapon data down from two sides: the shipped catalog must have a fixed shape, and
 * broken JSON given to WeaponCatalog.Parse must raise a DataFileException that names the file,
 * field and rule. The broken text comes from With, which edits one fragment of the real data file
 * in memory, or from a literal written in the test. The cases therefore depend on the exact
 * spelling and spacing of that data file.
 */
using Holdout.Game.Content.Weapons;
using Holdout.Game.Levels;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Weapons;

public sealed class WeaponCatalogTests
{
    [Fact]
    public void The_shipped_weapons_are_eleven_automatic_weapons_by_id_each_with_its_own_model()
    {
        var c = WeaponCatalog.Shipped;
        Assert.Equal(11, c.Weapons.Count);
        Assert.All(c.Weapons, w => Assert.True(w.automatic && w.automaticReloadOnEmpty));
        Assert.Equal(11, c.Weapons.Select(w => w.model).Distinct().Count());
        // Ids must equal positions, 0 to 10 in order; other tests equip weapons by these numbers.
        Assert.Equal(Enumerable.Range(0, 11), c.Weapons.Select(w => w.id));
    }

    /// <summary>
    /// Replace changes all matches, so a fragment must be specific enough to hit the intended
    /// weapon. For weapon 8 it spans shotCount and magazine 12, since weapon 3 also fires eight
    /// bullets but holds six rounds.
    /// </summary>
    private static string With(string replaceFrom, string replaceTo)
    {
        var text = File.ReadAllText(Path.Combine(DataFile.DefaultDirectory, WeaponCatalog.FileName));
        // Stops here when the data file no longer holds the fragment; otherwise the text would
        // stay valid and the case would fail later for a misleading reason.
        Assert.Contains(replaceFrom, text);
        return text.Replace(replaceFrom, replaceTo);
    }

    [Theory]
    [InlineData("\"id\": 4,", "\"id\": 5,", "weapons[4].id", "must be 4")]
    [InlineData("\"damage\": 45,", "\"damage\": 0,", "weapons[2].damage", "above 0")]
    [InlineData("\"magazine\": 6,", "\"magazine\": 0,", "weapons[3].magazine", "at least 1")]
    [InlineData("\"shotCount\": 8, \"magazine\": 12", "\"shotCount\": 0, \"magazine\": 12", "weapons[8].shotCount", "at least 1")]
    [InlineData("\"model\": \"lmg\"", "\"model\": \"bow\"", "weapons[5].model", "must be one of")]
    [InlineData("\"casing\": \"none\"", "\"casing\": \"brass\"", "weapons[10].casing", "must be one of")]
    [InlineData("\"roundsPerMinute\": 50,", "\"roundsPerMinute\": \"fast\",", "weapons[7].roundsPerMinute", "whole number")]
    [InlineData("\"spread\": 0.30,", "\"spreed\": 0.30,", "weapons[0]", "unknown field 'spreed'")]
    [InlineData("\"barrel\":  { \"damage\": 300", "\"barrel\":  { \"damage\": -300", "explosives.barrel.damage", "above 0")]
    [InlineData("\"shotCount\": 8, \"magazine\": 12", "\"shotCount\": 1000000, \"magazine\": 12", "weapons[8].shotCount", "must be 1 to 32, found 1000000")]
    [InlineData("\"roundsPerMinute\": 50,", "\"roundsPerMinute\": 600000,", "weapons[7].roundsPerMinute", "must be 1 to 3000")]
    [InlineData("\"spread\": 0.30,", "\"spread\": 400,", "weapons[0].spread", "must be 0 to 10 degrees, found 400")]
    [InlineData("\"magazine\": 100,", "\"magazine\": 99999999999,", "weapons[5].magazine", "99999999999 is too large for a whole number")]
    [InlineData("\"magazine\": 100,", "\"magazine\": 2.5,", "weapons[5].magazine", "expected a whole number, found 2.5")]
    [InlineData("\"fireSound\": \"gun_sniper\"", "\"fireSound\": \"gun_snipper\"", "weapons[7].fireSound", "must be one of")]
    public void A_broken_weapons_file_names_the_file_the_field_and_the_rule(string from, string to, string field, string rule)
    {
        var e = Assert.Throws<DataFileException>(() => WeaponCatalog.Parse("weapons.json", With(from, to)));
        Assert.Equal("weapons.json", e.File);
        // A prefix match, so a case may give just the entry, as the misspelled field does with
        // weapons[0].
        Assert.StartsWith(field, e.Field);
        Assert.Contains(rule, e.Rule);
    }

    [Fact]
    public void A_weapons_file_missing_a_weapon_is_refused()
    {
        var json = "{ \"weapons\": [ { \"id\": 0, \"name\": \"P\", \"model\": \"pistol\", \"damage\": 1, \"roundsPerMinute\": 1, \"magazine\": 1, \"fireSound\": \"gun_pistol\" } ] }";
        var e = Assert.Throws<DataFileException>(() => WeaponCatalog.Parse("weapons.json", json));
        // The error sits on the list itself, not on weapons[0], because the count is what breaks
        // the rule.
        Assert.Equal("weapons", e.Field);
        Assert.Contains("11 weapons", e.Rule);
    }
}
