/*
 * Reads the achievement definitions from JSON, checks them against a fixed list of profile keys,
 * and works out progress and claims from the profile. The position of an entry ties everything
 * together: the same index picks its keys, its progress text and its levels. The profile holds two
 * numbers per entry, a running counter and the count of levels already claimed. A claim compares
 * the counter with the threshold of the next unclaimed level, raises the stored level by one and
 * pays that level's reward. Counters are only read here.
 */
using System.Globalization;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Economy;

/// <summary>One level of an achievement.</summary>
public sealed class AchievementLevel
{
    /// <summary>
    /// Total the counter must reach, measured from zero and not from the level before, since a
    /// claim leaves the counter untouched.
    /// </summary>
    public int levelThreshHold;
    public int reward;
}

/// <summary>An achievement: the profile keys of its level and its counter, and its levels in order.</summary>
public sealed class AchievementTemplateSO
{
    /// <summary>
    /// Must equal the key at the same position in Entries. Profile reads and writes take the key
    /// from Entries, so this text serves only as a check on the file's order.
    /// </summary>
    public string achievementLevelString = "";
    public string achievementCountString = "";
    public List<AchievementLevel> achievementLevel = new();
}

/// <summary>The six achievements as written in <c>achievements.json</c>, in their fixed order.</summary>
public sealed class AchievementTable
{
    public const string FileName = "achievements.json";

    /// <summary>Each entry's level key and counter key, in order.</summary>
    public static readonly (string level, string counter)[] Entries =
    {
        (ProfileKeys.AchievementMap, ProfileKeys.MapCount), (ProfileKeys.AchievementUpgrade, ProfileKeys.UpgradeCount),
        (ProfileKeys.AchievementHeadshot, ProfileKeys.HeadshotCount), (ProfileKeys.AchievementKill, ProfileKeys.KillCount),
        (ProfileKeys.AchievementItem, ProfileKeys.ItemCount), (ProfileKeys.AchievementAI, ProfileKeys.AICount),
    };

    /// <summary>The progress texts of the entries; {0} the counter (entry 0: the level number), {1} the threshold.</summary>
    public static readonly string[] ProgressTexts =
    {
        "Complete map {0}", "Upgrade {0}/{1} times", "Get a headshot {0}/{1} times", "Eliminate {0}/{1} zombies",
        "Use {0}/{1} item booster", "Play with AI {0}/{1} times",
    };

    public List<AchievementTemplateSO> achievements = new();

    /// <summary>
    /// Loaded on first use and then shared. A load that throws is remembered by Lazy, and the same
    /// exception comes back on later access.
    /// </summary>
    private static readonly Lazy<AchievementTable> s_shipped = new(() => Load(DataFile.DefaultDirectory));

    public static AchievementTable Shipped => s_shipped.Value;

    public static AchievementTable Load(string directory) => Parse(FileName, DataFile.ReadText(directory, FileName));

    public static AchievementTable Parse(string file, string json)
    {
        var t = DataFile.Parse<AchievementTable>(file, json);
        var c = new DataCheck(file);
        var list = c.Required(t.achievements, "achievements");
        // The loop below indexes Entries by position, so a longer list must not get past this
        // check.
        if (list.Count != Entries.Length) c.Fail("achievements", $"must list {Entries.Length} achievements, found {list.Count}");
        for (int i = 0; i < list.Count; i++)
        {
            string at = $"achievements[{i}]";
            var a = c.Required(list[i], at);
            if (a.achievementLevelString != Entries[i].level) c.Fail($"{at}.achievementLevelString", $"must be \"{Entries[i].level}\"");
            if (a.achievementCountString != Entries[i].counter) c.Fail($"{at}.achievementCountString", $"must be \"{Entries[i].counter}\"");
            var levels = c.Required(a.achievementLevel, $"{at}.achievementLevel");
            if (levels.Count < 1 || levels.Count > 20) c.Fail($"{at}.achievementLevel", $"must have 1 to 20 levels, found {levels.Count}");
            // Starting from 0 makes the first threshold at least 1. Thresholds 5, 10, 10 fail at
            // the third, because each must exceed the one before.
            int previous = 0;
            for (int j = 0; j < levels.Count; j++)
            {
                var l = c.Required(levels[j], $"{at}.achievementLevel[{j}]");
                if (l.levelThreshHold <= previous) c.Fail($"{at}.achievementLevel[{j}].levelThreshHold", $"must be above the level before ({previous}), found {l.levelThreshHold}");
                if (l.reward < 0 || l.reward > 1_000_000) c.Fail($"{at}.achievementLevel[{j}].reward", $"must be 0 to 1000000, found {l.reward}");
                previous = l.levelThreshHold;
            }
        }
        return t;
    }
}

/// <summary>The lifetime achievements on the profile: which level each entry has reached, claims, texts.</summary>
public static class AchievementData
{
    /// <summary>
    /// Number of levels claimed, which is also the zero-based index of the next one to claim. A
    /// negative stored value counts as 0.
    /// </summary>
    public static int Level(int entry) => Math.Max(0, Prefs.GetInt(AchievementTable.Entries[entry].level));

    public static int Counter(int entry) => Math.Max(0, Prefs.GetInt(AchievementTable.Entries[entry].counter));

    /// <summary>
    /// A stored level beyond the list, as after levels were removed from the table, also counts as
    /// done, which keeps the level lookups in range.
    /// </summary>
    public static bool IsDone(AchievementTable table, int entry) => Level(entry) >= table.achievements[entry].achievementLevel.Count;

    /// <summary>Whether entry <paramref name="btnNo"/> has a level to claim.</summary>
    public static bool CheckCanClaimAchievement(AchievementTable table, int btnNo)
    {
        // The range test comes first because IsDone indexes the table, and IsDone must be false
        // before the next line may use the level as an index.
        if (btnNo < 0 || btnNo >= table.achievements.Count || IsDone(table, btnNo)) return false;
        // With thresholds 3 and 10 and a counter of 12, both levels can be claimed, one call after
        // the other.
        return Counter(btnNo) >= table.achievements[btnNo].achievementLevel[Level(btnNo)].levelThreshHold;
    }

    public static bool HasNotice(AchievementTable table)
    {
        for (int i = 0; i < table.achievements.Count; i++)
            if (CheckCanClaimAchievement(table, i)) return true;
        return false;
    }

    /// <summary>The row's progress line ("Done" once every level is claimed).</summary>
    public static string ProgressText(AchievementTable table, int entry)
    {
        if (IsDone(table, entry)) return "Done";
        var c = CultureInfo.InvariantCulture;
        int level = Level(entry);
        int threshold = table.achievements[entry].achievementLevel[level].levelThreshHold;
        // Entry 0 names the next level, so a stored level of 2 gives "Complete map 3". The others
        // show the uncapped counter, which can exceed the threshold, as in 12/10.
        return entry == 0
            ? string.Format(c, AchievementTable.ProgressTexts[0], level + 1)
            : string.Format(c, AchievementTable.ProgressTexts[entry], Counter(entry), threshold);
    }

    public static int NextReward(AchievementTable table, int entry)
        => IsDone(table, entry) ? 0 : table.achievements[entry].achievementLevel[Level(entry)].reward;

    /// <summary>Pays the next level of entry <paramref name="btnNo"/> once; false when it has none to claim.</summary>
    public static bool ClaimAchievement(AchievementTable table, int btnNo)
    {
        if (!CheckCanClaimAchievement(table, btnNo)) return false;
        // Read before the level is raised, because NextReward looks up the stored level.
        // Afterwards it would give the following level's reward, or 0 after the last.
        int reward = NextReward(table, btnNo);
        Prefs.SetInt(AchievementTable.Entries[btnNo].level, Level(btnNo) + 1);
        CashData.Pay(reward);
        return true;
    }
}
