using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Economy;

/// <summary>What a daily reward pays.</summary>
public enum RewardType
{
    Cash = 0,
    Grenade = 1,
    DoubleDamage = 2,
    HealKit = 3,
    Shield = 4,
    Weapon = 5,
}

/// <summary>One day of the calendar.</summary>
public sealed class DailyRewardSO
{
    public int date;
    public int amount;
    public RewardType rewardType;
    public string description = "";
}

/// <summary>The calendar's rewards as written in <c>daily_rewards.json</c>: days 1 to 7, then day 7's replacement.</summary>
public sealed class DailyRewardTable
{
    public const string FileName = "daily_rewards.json";
    public const int Days = 7;
    /// <summary>The weapon the seventh day gives until it is owned.</summary>
    public const int WeaponId = 6;

    public List<DailyRewardSO> rewards = new();

    private static readonly Lazy<DailyRewardTable> s_shipped = new(() => Load(DataFile.DefaultDirectory));

    public static DailyRewardTable Shipped => s_shipped.Value;

    public static DailyRewardTable Load(string directory) => Parse(FileName, DataFile.ReadText(directory, FileName));

    public static DailyRewardTable Parse(string file, string json)
    {
        var t = DataFile.Parse<DailyRewardTable>(file, json);
        var c = new DataCheck(file);
        var list = c.Required(t.rewards, "rewards");
        if (list.Count != Days + 1) c.Fail("rewards", $"must list {Days + 1} rewards (days 1 to 7, then day 7 once its weapon is owned), found {list.Count}");
        for (int i = 0; i < list.Count; i++)
        {
            var r = c.Required(list[i], $"rewards[{i}]");
            int day = Math.Min(i + 1, Days);
            if (r.date != day) c.Fail($"rewards[{i}].date", $"must be {day}");
            if (r.amount < 1 || r.amount > 1_000_000) c.Fail($"rewards[{i}].amount", $"must be 1 to 1000000, found {r.amount}");
            if (r.rewardType == RewardType.Weapon && i != Days - 1) c.Fail($"rewards[{i}].rewardType", "only day 7 may give the weapon");
        }
        if (list[Days].rewardType == RewardType.Weapon) c.Fail($"rewards[{Days}].rewardType", "the replacement of day 7 must not be the weapon again");
        return t;
    }

    /// <summary>The reward shown and paid for day index <paramref name="day"/> (0 to 6).</summary>
    public DailyRewardSO For(int day)
        => day == Days - 1 && Prefs.GetInt(ProfileKeys.Weapon(WeaponId)) == 1 ? rewards[Days] : rewards[Math.Clamp(day, 0, Days - 1)];
}

/// <summary>
/// The seven-day calendar's state on the profile: C days of this cycle claimed ("ClaimedDay"), N days made
/// available ("NextDay"), the date of the last claim or first visit ("PlayDateOld"). One new day becomes
/// available per calendar day of the game's clock, whatever the gap; a clock set back counts as the same day.
/// </summary>
public static class DailyRewardCalendar
{
    /// <summary>The calendar as the player sees it after the day check.</summary>
    public readonly record struct View(int claimable, int lastClaimed, int claimed)
    {
        /// <summary>A day (index 0 to 6) waits to be claimed.</summary>
        public bool CanClaim => claimable >= 0;
    }

    private static int Claimed => Math.Clamp(Prefs.GetInt(ProfileKeys.ClaimedDay), 0, DailyRewardTable.Days);

    private static int Available => Math.Clamp(Prefs.GetInt(ProfileKeys.NextDay), 0, DailyRewardTable.Days);

    /// <summary>The stored date of the last claim, or none when it is missing or unreadable.</summary>
    private static DateTime? LastDate => GameClock.ParseDate(Prefs.GetString(ProfileKeys.PlayDateOld));

    /// <summary>Whether the notice dot on the calendar's button shows.</summary>
    public static bool HasNotice()
    {
        var last = LastDate;
        if (last is null) return true;
        int c = Claimed, n = Available;
        return c < n || (c == n && GameClock.DaysSince(last.Value) >= 1);
    }

    /// <summary>The day check: makes the next day available when a new day has come, and says what to show.</summary>
    public static View Check()
    {
        var last = LastDate;
        if (last is null)
        {
            if (Prefs.HasKey(ProfileKeys.PlayDateOld) && Prefs.GetString(ProfileKeys.PlayDateOld).Length > 0)
                Log.Warning($"profile: \"PlayDateOld\" holds '{Prefs.GetString(ProfileKeys.PlayDateOld)}', not a date: the calendar starts again from today");
            // first visit (or a date that cannot be read): day 1 waits, keeping the cycle's claims
            int keep = Prefs.HasKey(ProfileKeys.ClaimedDay) ? Claimed % DailyRewardTable.Days : 0;
            Prefs.SetInt(ProfileKeys.ClaimedDay, keep);
            Prefs.SetInt(ProfileKeys.NextDay, keep + 1);
            Prefs.SetString(ProfileKeys.PlayDateOld, GameClock.TodayText);
            return new View(keep, keep - 1, keep);
        }
        int c = Claimed, n = Available;
        if (c < n) return new View(n - 1, n - 2, c);
        if (c > n)
        {
            // a damaged pair: settle on what was claimed
            Prefs.SetInt(ProfileKeys.NextDay, c);
            n = c;
        }
        if (GameClock.DaysSince(last.Value) < 1) return new View(-1, c - 1, c);
        if (c >= DailyRewardTable.Days) c = 0;
        Prefs.SetInt(ProfileKeys.ClaimedDay, c);
        Prefs.SetInt(ProfileKeys.NextDay, c + 1);
        return new View(c, c - 1, c);
    }

    /// <summary>
    /// Pays the waiting day (twice its amount when <paramref name="doubled"/>; a weapon is never doubled) and
    /// marks it claimed today. False, and nothing paid, when no day waits.
    /// </summary>
    public static bool Claim(DailyRewardTable table, bool doubled)
    {
        var view = Check();
        if (!view.CanClaim) return false;
        var reward = table.For(view.claimable);
        Pay(reward, doubled ? 2 : 1);
        Prefs.SetInt(ProfileKeys.ClaimedDay, view.claimable + 1);
        var last = LastDate;
        // the claim's date never moves back: a clock set back neither pays again nor locks the next day out
        var today = GameClock.Today;
        Prefs.SetString(ProfileKeys.PlayDateOld, GameClock.FormatDate(last is { } l && l > today ? l : today));
        return true;
    }

    private static void Pay(DailyRewardSO reward, int times)
    {
        int amount = reward.amount * times;
        switch (reward.rewardType)
        {
            case RewardType.Cash:
                CashData.Pay(amount);
                break;
            case RewardType.Grenade: Boosters.Add(ProfileKeys.GrenadeCount, amount); break;
            case RewardType.DoubleDamage: Boosters.Add(ProfileKeys.DoubleDamageCount, amount); break;
            case RewardType.HealKit: Boosters.Add(ProfileKeys.HealCount, amount); break;
            case RewardType.Shield: Boosters.Add(ProfileKeys.ShieldCount, amount); break;
            case RewardType.Weapon: Prefs.SetInt(ProfileKeys.Weapon(DailyRewardTable.WeaponId), 1); break;
        }
    }
}

/// <summary>Booster counts on the profile, added to without ever wrapping.</summary>
public static class Boosters
{
    public static void Add(string countKey, int amount)
    {
        long next = (long)Prefs.GetInt(countKey) + amount;
        Prefs.SetInt(countKey, (int)Math.Clamp(next, 0, int.MaxValue));
    }
}
