using System.Globalization;
using System.Text.Json.Serialization;
using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>The picture a power-up shows on the end-of-wave panel.</summary>
public enum RewardPicture
{
    Heal,
    DoubleDamage,
    Weapon,
}

/// <summary>One power-up of the end-of-wave panel.</summary>
public sealed class WaveReward
{
    [JsonRequired] public RewardPicture RewardImage;
    [JsonRequired] public string RewardDescription = "";
    /// <summary>The weapon to equip when the record is a weapon.</summary>
    public int WeaponID;
}

/// <summary>
/// The power-ups of the end-of-wave panel. The position decides the power-up: 0 the full heal, 1 double
/// damage for the next wave, 2 to 4 the weapon of <see cref="WaveReward.WeaponID"/>.
/// </summary>
public sealed class EndWaveReward
{
    public const string FileName = "endwave_rewards.json";
    public const int HealIndex = 0, DoubleDamageIndex = 1, FirstWeaponIndex = 2, Grantable = 5;

    [JsonRequired] public List<WaveReward> WaveRewards = new();

    private static readonly Lazy<EndWaveReward> shipped = new(() => Load(DataFile.DefaultDirectory));

    /// <summary>The list shipped next to the game, loaded once.</summary>
    public static EndWaveReward Shipped => shipped.Value;

    public static EndWaveReward Load(string directory) => Parse(FileName, DataFile.ReadText(directory, FileName));

    public static EndWaveReward Parse(string file, string json, int weaponCount = GameData.WeaponCount)
    {
        var r = DataFile.Parse<EndWaveReward>(file, json);
        var check = new DataCheck(file);
        int n = r.WaveRewards.Count;
        if (n == 0 || n > Grantable)
            check.Fail("WaveRewards", $"needs 1 to {Grantable} entries (0 heal, 1 double damage, 2 to 4 weapons), found {n}");
        for (int i = 0; i < n; i++)
        {
            var w = r.WaveRewards[i];
            string f = "WaveRewards[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (string.IsNullOrWhiteSpace(w.RewardDescription)) check.Fail(f + ".RewardDescription", "must not be empty");
            var expected = i switch { HealIndex => RewardPicture.Heal, DoubleDamageIndex => RewardPicture.DoubleDamage, _ => RewardPicture.Weapon };
            if (w.RewardImage != expected)
                check.Fail(f + ".RewardImage", $"entry {i} is the {DataFile.DataName(expected.ToString())} power-up, found {DataFile.DataName(w.RewardImage.ToString())}");
            if (i >= FirstWeaponIndex && (w.WeaponID < 0 || w.WeaponID >= weaponCount))
                check.Fail(f + ".WeaponID", $"is a weapon id from 0 to {weaponCount - 1}, found {w.WeaponID}");
        }
        return r;
    }
}
