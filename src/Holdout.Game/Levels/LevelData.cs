using System.Text.Json.Serialization;
using Holdout.Game.Frame;
using Holdout.Game.Enemies;

namespace Holdout.Game.Levels;

/// <summary>One wave of a level: how many zombies of each kind it spawns and how fast.</summary>
public sealed class Wave
{
    /// <summary>Zombies the wave counts: yellow + blue, plus 1 when it brings its special zombie.</summary>
    [DataRange(0, 1001)] public int enemiesAmount;
    [DataRange(0, MaxZombiesOfAKind)] public int yellowZombie;
    [DataRange(0, MaxZombiesOfAKind)] public int blueZombie;
    /// <summary>Seconds (scaled) between spawning steps.</summary>
    [DataRange(0, 10, Unit = "seconds")] public float delay = 0.5f;
    /// <summary>Kept for the data's sake; the spawner reads <see cref="bossAmount"/>.</summary>
    public bool spawnBoss;
    /// <summary>Which special zombie: 1-based index into the enemy table's <c>bosses</c>.</summary>
    [DataRange(0, 100)] public int bossId;
    /// <summary>1: the wave ends with its special zombie; 0: it has none.</summary>
    [DataRange(0, 1)] public int bossAmount;

    /// <summary>Most zombies of one kind a wave may spawn.</summary>
    public const int MaxZombiesOfAKind = 500;

    public bool HasBoss => bossAmount > 0;

    /// <summary>The zombies this wave really spawns.</summary>
    public int SpawnedCount => yellowZombie + blueZombie + (bossAmount > 0 ? 1 : 0);
}

/// <summary>A level: its waves, rewards, and the map it is played on.</summary>
public sealed class Level
{
    /// <summary>The level's number, from 1; also the build index of its scene.</summary>
    [JsonRequired, DataRange(1, 999)] public int level;
    [JsonRequired, DataRange(1, MaxWaves)] public int totalWave;
    /// <summary>Kills that win the level: the sum of the waves' <c>enemiesAmount</c>.</summary>
    [JsonRequired, DataRange(1, MaxWaves * 1001)] public int totalZombie;
    /// <summary>Zero-based wave at whose start the allied soldier is offered (0: never, the offer comes on advancing).</summary>
    [JsonRequired, DataRange(0, MaxWaves - 1)] public int AIwave;
    /// <summary>Zero-based waves at whose start the level's weapon crate drops; at least one entry.</summary>
    [JsonRequired, DataCount(1, MaxWaves), DataRange(0, MaxWaves - 1)] public List<int> WeaponDropWave = new();
    [JsonRequired, DataCount(1, MaxWaves)] public List<Wave> wave = new();
    [JsonRequired, DataRange(0, MaxWinCash)] public int minWinCash;
    [JsonRequired, DataRange(1, MaxWinCash)] public int maxWinCash;
    public bool bonusLevel;
    /// <summary>Name of the map the level is played on.</summary>
    [JsonRequired] public string map = "";
    /// <summary>
    /// Health and damage for a level the enemy table does not cover (the level scene's own values);
    /// must be absent for a level the table covers.
    /// </summary>
    public EnemyStat? enemyData;

    public const int MaxWaves = 30;
    public const int MaxWinCash = 1_000_000;

    /// <summary>Shop break after this wave index: half the waves, rounded up (5 waves give 3, 4 give 2).</summary>
    public int ShopWave => wave.Count / 2 + wave.Count % 2;
}
