using System.Globalization;
using System.Text.Json.Serialization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>One difficulty level of a mission.</summary>
public sealed class Mission
{
    public string Level = "";
    public int threshold;
    public int reward;
}

/// <summary>A daily mission: its texts, the profile keys of its counter and claimed flag, and its levels.</summary>
public sealed class MissionTemplateSO
{
    public string MissionName = "";
    public string MissionDescription = "";
    public string suffix = "";
    public string Key = "";
    public string ClaimedKey = "";
    public List<Mission> mission = new();
}

/// <summary>The five missions as written in <c>missions.json</c>.</summary>
public sealed class MissionTable
{
    public const string FileName = "missions.json";
    public const int Count = 5;
    /// <summary>The play-time mission is the fifth.</summary>
    public const int PlayTimeMission = 4;
    /// <summary>Levels 0 to 2 of each mission can be drawn.</summary>
    public const int DrawnLevels = 3;

    /// <summary>The counters and claimed flags, in the order of the missions' required keys.</summary>
    private static readonly (string key, string claimed)[] Keys =
    {
        (ProfileKeys.MissionKillCount, ProfileKeys.KillClaimed), (ProfileKeys.MissionHeadShotCount, ProfileKeys.HeadShotClaimed),
        (ProfileKeys.MissionItemCount, ProfileKeys.ItemClaimed), (ProfileKeys.MissionUpgradeCount, ProfileKeys.UpgradeClaimed),
        (ProfileKeys.MissionOnlineCount, ProfileKeys.OnlineClaimed),
    };

    public List<MissionTemplateSO> missions = new();

    private static readonly Lazy<MissionTable> s_shipped = new(() => Load(DataFile.DefaultDirectory));

    public static MissionTable Shipped => s_shipped.Value;

    public static MissionTable Load(string directory) => Parse(FileName, DataFile.ReadText(directory, FileName));

    public static MissionTable Parse(string file, string json)
    {
        var t = DataFile.Parse<MissionTable>(file, json);
        var c = new DataCheck(file);
        var list = c.Required(t.missions, "missions");
        if (list.Count != Count) c.Fail("missions", $"must list {Count} missions, found {list.Count}");
        var seen = new HashSet<string>();
        for (int i = 0; i < list.Count; i++)
        {
            string at = $"missions[{i}]";
            var m = c.Required(list[i], at);
            if (string.IsNullOrWhiteSpace(m.MissionName)) c.Fail($"{at}.MissionName", "must not be empty");
            if (Array.FindIndex(Keys, k => k.key == m.Key && k.claimed == m.ClaimedKey) < 0)
                c.Fail($"{at}.Key", "must be one of the mission counters with its claimed flag (MissionKillCount/KillClaimed, MissionHeadShotCount/HeadShotClaimed, MissionItemCount/ItemClaimed, MissionUpgradeCount/UpgradeClaimed, MissionOnlineCount/OnlineClaimed)");
            if (!seen.Add(m.Key)) c.Fail($"{at}.Key", $"\"{m.Key}\" is already counted by another mission");
            if ((i == PlayTimeMission) != (m.Key == ProfileKeys.MissionOnlineCount)) c.Fail($"{at}.Key", "the play-time mission (MissionOnlineCount) must be the fifth");
            var levels = c.Required(m.mission, $"{at}.mission");
            if (levels.Count < DrawnLevels) c.Fail($"{at}.mission", $"must have at least {DrawnLevels} levels, found {levels.Count}");
            for (int j = 0; j < levels.Count; j++)
            {
                var l = c.Required(levels[j], $"{at}.mission[{j}]");
                if (l.threshold < 1 || l.threshold > 1_000_000) c.Fail($"{at}.mission[{j}].threshold", $"must be 1 to 1000000, found {l.threshold}");
                if (l.reward < 0 || l.reward > 1_000_000) c.Fail($"{at}.mission[{j}].reward", $"must be 0 to 1000000, found {l.reward}");
                if (i == PlayTimeMission && l.threshold > 24 * 60) c.Fail($"{at}.mission[{j}].threshold", "play time must be at most 1440 minutes");
            }
        }
        return t;
    }

    /// <summary>The ten keys a new day resets, in the order they are reset.</summary>
    public static readonly string[] DailyKeys =
    {
        ProfileKeys.MissionHeadShotCount, ProfileKeys.MissionItemCount, ProfileKeys.MissionKillCount,
        ProfileKeys.MissionUpgradeCount, ProfileKeys.MissionOnlineCount, ProfileKeys.HeadShotClaimed,
        ProfileKeys.ItemClaimed, ProfileKeys.KillClaimed, ProfileKeys.OnlineClaimed, ProfileKeys.UpgradeClaimed,
    };
}

/// <summary>
/// Today's missions on the profile: the draw on a new day of the game's clock, the counters, the claims.
/// </summary>
public static class MissionData
{
    /// <summary>A new day draws each mission's level and sets every counter and claim back to 0.</summary>
    public static bool NewDayCheck()
    {
        var start = GameClock.ParseDate(Prefs.GetString(ProfileKeys.StartMissionDate));
        // the same day, or a clock set back: today's missions stay
        if (start is { } s && GameClock.Today <= s) return false;
        var levels = new int[MissionTable.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = Rng.Range(0, MissionTable.DrawnLevels);
        Prefs.SetString(ProfileKeys.Mission, GetStringFromListInt(levels));
        foreach (var k in MissionTable.DailyKeys) Prefs.SetInt(k, 0);
        Prefs.SetInt(ProfileKeys.MissionOnlineSeconds, 0);
        Prefs.SetString(ProfileKeys.StartMissionDate, GameClock.TodayText);
        return true;
    }

    public static string GetStringFromListInt(IEnumerable<int> levels)
        => string.Join(":", levels.Select(l => l.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Today's level of each of the <paramref name="count"/> missions. A piece that is missing or does not
    /// read as a level keeps its place and counts as level 0, so the other missions keep theirs.
    /// </summary>
    public static int[] GetListIntFromString(string text, int count = MissionTable.Count)
    {
        var pieces = (text ?? "").Split(':');
        var levels = new int[count];
        for (int i = 0; i < count; i++)
        {
            if (i < pieces.Length && int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
                && v >= 0 && v < MissionTable.DrawnLevels) levels[i] = v;
            else if (i < pieces.Length || pieces.Length > 1) Log.Warning($"profile: mission {i + 1}'s level in \"Mission\" ('{text}') is not 0 to {MissionTable.DrawnLevels - 1}: level 0 is used");
        }
        return levels;
    }

    public static int[] TodayLevels() => GetListIntFromString(Prefs.GetString(ProfileKeys.Mission));

    public static Mission Today(MissionTable table, int index) => table.missions[index].mission[TodayLevels()[index]];

    public static int Counter(MissionTemplateSO m) => Math.Max(0, Prefs.GetInt(m.Key));

    public static bool IsClaimed(MissionTemplateSO m) => Prefs.GetInt(m.ClaimedKey) == 1;

    public static bool IsComplete(MissionTable table, int index) => Counter(table.missions[index]) >= Today(table, index).threshold;

    public static bool CanClaim(MissionTable table, int index) => IsComplete(table, index) && !IsClaimed(table.missions[index]);

    /// <summary>The notice dot: some mission is complete and not yet claimed.</summary>
    public static bool HasNotice(MissionTable table)
    {
        for (int i = 0; i < table.missions.Count; i++)
            if (CanClaim(table, i)) return true;
        return false;
    }

    /// <summary>Pays mission <paramref name="index"/> once; false when it is not complete or already claimed.</summary>
    public static bool Claim(MissionTable table, int index)
    {
        if (index < 0 || index >= table.missions.Count || !CanClaim(table, index)) return false;
        Prefs.SetInt(table.missions[index].ClaimedKey, 1);
        int reward = Today(table, index).reward;
        CashData.Pay(reward);
        return true;
    }

    /// <summary>Adds to a lifetime or daily counter without wrapping.</summary>
    public static void Count(string key, int amount = 1) => Boosters.Add(key, amount);
}

/// <summary>
/// Counts the time played (game time, so a paused game does not count) across scenes toward the play-time
/// mission: the minutes played today are its counter.
/// </summary>
public sealed class PlayerOnline : Behaviour
{
    private static WorldStatic<PlayerOnline> s_instance;

    public static PlayerOnline? Instance => s_instance.Value;

    [NonSerialized] private float m_pending;

    protected override void Awake()
    {
        if (!s_instance.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() => s_instance.Release(this);

    /// <summary>Makes sure one counter runs in this world.</summary>
    public static PlayerOnline Ensure() => Instance ?? new GameObject("PlayerOnline").AddComponent<PlayerOnline>();

    protected override void Update()
    {
        // a time answer that has come in is taken on the main thread
        GameClock.Poll();
        m_pending += Time.deltaTime;
        if (m_pending < 1f) return;
        int whole = (int)m_pending;
        m_pending -= whole;
        Add(whole);
    }

    /// <summary>Adds <paramref name="seconds"/> of play to today's count.</summary>
    public static void Add(int seconds)
    {
        long total = (long)Math.Max(0, Prefs.GetInt(ProfileKeys.MissionOnlineSeconds)) + seconds;
        int clamped = (int)Math.Min(total, int.MaxValue);
        Prefs.SetInt(ProfileKeys.MissionOnlineSeconds, clamped);
        int minutes = clamped / 60;
        if (Prefs.GetInt(ProfileKeys.MissionOnlineCount) != minutes) Prefs.SetInt(ProfileKeys.MissionOnlineCount, minutes);
    }
}
