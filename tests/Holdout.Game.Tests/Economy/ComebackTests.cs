/*
 * Tests what a player meets on coming back: daily rewards, daily missions, achievements, and the
 * game clock that decides which day it is. The first three classes extend ClockedProfile, which
 * puts saved values in memory and makes GameClock read a field that Days moves, so a test crosses
 * midnight without waiting. Tests then set saved counters directly, call the economy code and read
 * the results back from Prefs and CashData. GameClockTests replaces the clock source itself and
 * uses a small local server to make the time request fail in three ways. Prefs and GameClock are
 * static, so each fixture sets its own starting state before the test body runs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Tests.Economy;

/// <summary>A profile in memory and a clock the test moves.</summary>
public abstract class ClockedProfile : IDisposable
{
    /// <summary>
    /// 10:00 UTC on 25 December 2026. Tests compare stored dates with text such as "2026-12-25", so
    /// changing this value breaks them.
    /// </summary>
    protected DateTime now = new(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc);

    protected ClockedProfile()
    {
        EngineLoop.Reset(3);
        Prefs.UseMemory();
        GameClock.Reset();
        // Installed after Reset so that Reset cannot replace it. The lambda reads the field on
        // each call, so a later Days shows at once.
        GameClock.SystemUtcNow = () => now;
    }

    /// <summary>
    /// Whole days only, so the hour stays at 10:00; a negative count sets the clock back.
    /// </summary>
    protected void Days(int n) => now = now.AddDays(n);

    public void Dispose() => GameClock.Reset();
}

public sealed class DailyRewardTests : ClockedProfile
{
    private readonly DailyRewardTable m_table = DailyRewardTable.Shipped;

    private int Cash => CashData.Balance;

    /// <summary>
    /// Eight visits are one full cycle plus one. The claimable value counts from 0 while the saved
    /// ClaimedDay counts from 1, so visit 7 gives 7 % 7 = 0 and stores 1 again.
    /// </summary>
    [Fact]
    public void Each_new_day_offers_one_day_and_the_cycle_starts_again_after_day_seven()
    {
        var paid = new List<int>();
        for (int visit = 0; visit < 8; visit++)
        {
            var v = DailyRewardCalendar.Check();
            Assert.Equal(visit % 7, v.claimable);
            Assert.True(DailyRewardCalendar.Claim(m_table, doubled: false));
            paid.Add(Prefs.GetInt(ProfileKeys.ClaimedDay));
            // the same day twice pays once
            Assert.False(DailyRewardCalendar.Claim(m_table, doubled: false));
            // The notice follows the claim: off once today's reward is taken, on again as soon as
            // the date moves forward.
            Assert.False(DailyRewardCalendar.HasNotice());
            Days(1);
            Assert.True(DailyRewardCalendar.HasNotice());
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 1 }, paid);
        // day 1 (300) twice, day 3 (600) once; day 7 gave the weapon
        Assert.Equal(300 + 600 + 300, Cash);
        Assert.Equal(1, Prefs.GetInt(ProfileKeys.Weapon(DailyRewardTable.WeaponId)));
        // Two grenades in total over the eight claims; the days that add neither cash, weapon nor
        // grenades are not checked here.
        Assert.Equal(2 + 0, Prefs.GetInt(ProfileKeys.GrenadeCount));
    }

    /// <summary>
    /// Claims fall on the 25th, 26th and 29th. The three-day gap still offers index 2, the third
    /// reward, so missed days neither skip rewards nor pile them up.
    /// </summary>
    [Fact]
    public void A_gap_of_days_offers_only_the_next_day_and_a_clock_set_back_pays_nothing_and_locks_nothing()
    {
        DailyRewardCalendar.Claim(m_table, false);
        Days(1);
        DailyRewardCalendar.Claim(m_table, false);
        Days(3);
        Assert.Equal(2, DailyRewardCalendar.Check().claimable);
        DailyRewardCalendar.Claim(m_table, false);
        int cash = Cash;

        // Back to the 26th, before the last claim on the 29th. Nothing can be claimed, and the
        // stored date must stay at the 29th: moving it back would let the days up to the 29th be
        // claimed a second time.
        Days(-3);
        Assert.False(DailyRewardCalendar.Check().CanClaim);
        Assert.False(DailyRewardCalendar.Claim(m_table, false));
        Assert.Equal(cash, Cash);
        Assert.Equal("2026-12-29", Prefs.GetString(ProfileKeys.PlayDateOld));

        // the next real day after the last claim pays
        Days(4);
        Assert.Equal(3, DailyRewardCalendar.Check().claimable);
    }

    [Fact]
    public void The_doubled_claim_pays_twice_the_cell_but_the_weapon_once()
    {
        // Day 1 is worth 300, so the doubled claim gives 600.
        Assert.True(DailyRewardCalendar.Claim(m_table, doubled: true));
        Assert.Equal(600, Cash);
        // Jumps to the last day of the cycle by writing both saved positions. The clock must also
        // move on a day, because today's claim is already used.
        Prefs.SetInt(ProfileKeys.ClaimedDay, 6);
        Prefs.SetInt(ProfileKeys.NextDay, 6);
        Days(1);
        Assert.True(DailyRewardCalendar.Claim(m_table, doubled: true));
        // The saved weapon value is 1 and not 2, so doubling does not touch it. The 6 here is a
        // weapon id, while the 6 passed to For below is the index of day 7.
        Assert.Equal(1, Prefs.GetInt(ProfileKeys.Weapon(6)));
        // once the weapon is owned, day 7 pays its replacement
        Assert.Equal(RewardType.Cash, m_table.For(6).rewardType);
    }

    /// <summary>
    /// Covers a real date in the wrong order, plain text, and the right shape with an impossible
    /// month and day.
    /// </summary>
    [Theory]
    [InlineData("25/12/2026")]
    [InlineData("not a date")]
    [InlineData("2026-13-45")]
    public void A_damaged_last_claim_date_starts_the_calendar_from_today(string damaged)
    {
        Prefs.SetInt(ProfileKeys.ClaimedDay, 3);
        Prefs.SetInt(ProfileKeys.NextDay, 3);
        Prefs.SetString(ProfileKeys.PlayDateOld, damaged);
        // Check also writes: it replaces the unreadable date with today's and keeps the position
        // in the cycle at 3, so the player loses no progress.
        var v = DailyRewardCalendar.Check();
        Assert.Equal(3, v.claimable);
        Assert.Equal("2026-12-25", Prefs.GetString(ProfileKeys.PlayDateOld));
    }

    [Fact]
    public void A_broken_calendar_file_names_the_field_and_the_rule()
    {
        // The replacement depends on the exact spacing in the shipped file. If that text changes,
        // nothing is replaced, Parse accepts the table and the test fails for want of an
        // exception.
        var json = File.ReadAllText(Path.Combine(DataFile.DefaultDirectory, DailyRewardTable.FileName))
            .Replace("\"date\": 3, \"amount\": 600", "\"date\": 3, \"amount\": 0");
        var e = Assert.Throws<DataFileException>(() => DailyRewardTable.Parse("daily_rewards.json", json));
        // The path counts from 0, so the row with date 3 is rewards[2].
        Assert.Contains("rewards[2].amount", e.Message);
    }
}

public sealed class MissionTests : ClockedProfile
{
    private readonly MissionTable m_table = MissionTable.Shipped;

    /// <summary>
    /// The clock goes 25th, 23rd, 26th. Only a date later than the last draw starts a new day, so
    /// setting the clock back neither redraws the missions nor wipes the 7 kills.
    /// </summary>
    [Fact]
    public void A_new_day_draws_the_levels_and_resets_the_counters_the_same_day_keeps_them()
    {
        Assert.True(MissionData.NewDayCheck());
        Prefs.SetInt(ProfileKeys.MissionKillCount, 7);
        string drawn = Prefs.GetString(ProfileKeys.Mission);
        // One level from 0 to 2 for each of the five missions, joined by colons.
        Assert.Matches("^[0-2]:[0-2]:[0-2]:[0-2]:[0-2]$", drawn);
        Assert.False(MissionData.NewDayCheck());
        Days(-2);
        Assert.False(MissionData.NewDayCheck());
        Assert.Equal(7, Prefs.GetInt(ProfileKeys.MissionKillCount));
        Days(3);
        Assert.True(MissionData.NewDayCheck());
        Assert.Equal(0, Prefs.GetInt(ProfileKeys.MissionKillCount));
    }

    [Fact]
    public void A_complete_mission_pays_once_and_an_open_one_not_at_all()
    {
        MissionData.NewDayCheck();
        // Found by its counter key, so reordering the mission table does not break the test.
        int kill = m_table.missions.FindIndex(m => m.Key == ProfileKeys.MissionKillCount);
        // The level is drawn, so threshold and reward are read from today's mission and not
        // written as numbers.
        var today = MissionData.Today(m_table, kill);
        Prefs.SetInt(ProfileKeys.MissionKillCount, today.threshold - 1);
        Assert.False(MissionData.Claim(m_table, kill));
        Prefs.SetInt(ProfileKeys.MissionKillCount, today.threshold + 5);
        Assert.True(MissionData.HasNotice(m_table));
        Assert.True(MissionData.Claim(m_table, kill));
        Assert.False(MissionData.Claim(m_table, kill));
        Assert.Equal(today.reward, CashData.Balance);
        // Also shows that no other mission counts as complete while its counter is still 0.
        Assert.False(MissionData.HasNotice(m_table));
    }

    [Fact]
    public void Play_time_past_ten_minutes_completes_a_longer_mission()
    {
        MissionData.NewDayCheck();
        // Written after NewDayCheck, which would otherwise draw over it. The last place belongs to
        // the play-time mission, and level 2 asks for 20 minutes.
        Prefs.SetString(ProfileKeys.Mission, "0:0:0:0:2");
        Assert.Equal(20, MissionData.Today(m_table, MissionTable.PlayTimeMission).threshold);
        var online = PlayerOnline.Ensure();
        // The test clock stands still here; only engine time runs. 19 minutes fall short, then 61
        // seconds more make 20 minutes and 1 second, the spare second covering rounding in the 0.1
        // second steps.
        EngineLoop.RunSeconds(19 * 60f, 0.1f);
        Assert.False(MissionData.IsComplete(m_table, MissionTable.PlayTimeMission));
        EngineLoop.RunSeconds(61f, 0.1f);
        Assert.True(MissionData.IsComplete(m_table, MissionTable.PlayTimeMission));
        Assert.Equal(20, Prefs.GetInt(ProfileKeys.MissionOnlineCount));
        Assert.NotNull(online);
    }

    /// <summary>
    /// A bad entry becomes 0 without shifting its neighbours: "1:9:-1:2:1" loses the 9 and the -1,
    /// both outside 0 to 2, and keeps 1, 2 and 1 in place. Missing entries at the end are filled
    /// with 0.
    /// </summary>
    [Theory]
    [InlineData("0:x:2:1:0", new[] { 0, 0, 2, 1, 0 })]
    [InlineData("0:2", new[] { 0, 2, 0, 0, 0 })]
    [InlineData("1:9:-1:2:1", new[] { 1, 0, 0, 2, 1 })]
    [InlineData("", new[] { 0, 0, 0, 0, 0 })]
    public void A_damaged_draw_keeps_every_other_missions_level_in_its_place(string stored, int[] expected)
        => Assert.Equal(expected, MissionData.GetListIntFromString(stored));
}

public sealed class AchievementTests : ClockedProfile
{
    private readonly AchievementTable m_table = AchievementTable.Shipped;

    [Fact]
    public void A_counter_past_several_thresholds_claims_one_level_at_a_time_until_done()
    {
        const int kill = 3;
        var levels = m_table.achievements[kill].achievementLevel;
        // One past the highest threshold, so every level is already earned before the first claim.
        Prefs.SetInt(ProfileKeys.KillCount, levels[^1].levelThreshHold + 1);
        // Progress shows the raw counter against the next unclaimed threshold, so the first number
        // can exceed the second.
        Assert.Equal($"Eliminate {levels[^1].levelThreshHold + 1}/{levels[0].levelThreshHold} zombies", AchievementData.ProgressText(m_table, kill));
        int paid = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.True(AchievementData.CheckCanClaimAchievement(m_table, kill));
            Assert.True(AchievementData.ClaimAchievement(m_table, kill));
            paid += levels[i].reward;
            // Checked after each claim, which proves that one call pays one level's reward and not
            // all that are due.
            Assert.Equal(paid, CashData.Balance);
        }
        Assert.False(AchievementData.ClaimAchievement(m_table, kill));
        Assert.Equal("Done", AchievementData.ProgressText(m_table, kill));
    }

    [Fact]
    public void The_map_entry_shows_the_next_level_number_and_a_missing_profile_reads_as_zeros()
    {
        // Nothing has been saved yet, so both the count and the claimed level read as 0 and the
        // text names map 1.
        Assert.Equal("Complete map 1", AchievementData.ProgressText(m_table, 0));
        Assert.False(AchievementData.HasNotice(m_table));
        Prefs.SetInt(ProfileKeys.MapCount, 1);
        Assert.True(AchievementData.ClaimAchievement(m_table, 0));
        Assert.Equal("Complete map 2", AchievementData.ProgressText(m_table, 0));
    }
}

public sealed class GameClockTests : IDisposable
{
    /// <summary>
    /// This class does not use ClockedProfile, so it clears the static clock itself before and
    /// after each test.
    /// </summary>
    public GameClockTests() => GameClock.Reset();

    public void Dispose() => GameClock.Reset();

    [Fact]
    public void A_start_time_runs_on_with_the_system_clock()
    {
        var system = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        GameClock.SystemUtcNow = () => system;
        Assert.True(GameClock.TryParseUtc("2026-12-25T10:00:00Z", out var start));
        GameClock.StartAt(start);
        // The captured variable moves after StartAt, so the 15 hours count as elapsed time: 10:00
        // on the 25th becomes 01:00 on the 26th, and the day text follows.
        system = system.AddHours(15);
        Assert.Equal(new DateTime(2026, 12, 26, 1, 0, 0, DateTimeKind.Utc), GameClock.UtcNow);
        Assert.Equal("2026-12-26", GameClock.TodayText);
    }

    /// <summary>
    /// A time without seconds is accepted. Bad text, a missing field, cut-off JSON, an array and an
    /// empty body all give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"currentDateTime\":\"2026-12-25T10:00Z\"}", true)]
    [InlineData("{\"currentDateTime\":\"soon\"}", false)]
    [InlineData("{\"other\":1}", false)]
    [InlineData("{\"currentDateTime\":", false)]
    [InlineData("[1,2]", false)]
    [InlineData("", false)]
    public void A_time_answer_is_read_only_when_it_holds_a_valid_time(string answer, bool valid)
        => Assert.Equal(valid, GameClock.ReadAnswer(Encoding.UTF8.GetBytes(answer)).HasValue);

    [Theory]
    [InlineData("500")]
    [InlineData("huge")]
    [InlineData("hang")]
    public void A_time_address_that_fails_leaves_the_system_clock(string behaviour)
    {
        var system = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        GameClock.SystemUtcNow = () => system;
        // Shorter than both the server's 10 second hang and the 5 second wait below, so the
        // hanging request ends by its own timeout.
        GameClock.Timeout = TimeSpan.FromSeconds(1);
        using var server = new TinyServer(behaviour);
        // True means only that the request was started; its failure shows later, as an unchanged
        // clock.
        Assert.True(GameClock.Fetch(server.Address));
        GameClock.WaitForAnswer(TimeSpan.FromSeconds(5));
        Assert.Equal(system, GameClock.UtcNow);
        Assert.False(GameClock.Fetch("file:///etc/passwd"));
        GameClock.Timeout = TimeSpan.FromSeconds(5);
    }

    /// <summary>A one-shot HTTP server on the loopback that answers badly on purpose.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which is known only after Start; Address is
        /// therefore valid once the constructor has run.
        /// </summary>
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_stop = new();

        public string Address => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/api/json/utc/now";

        public TinyServer(string behaviour)
        {
            m_listener.Start();
            _ = Task.Run(async () =>
            {
                // Dispose cancels the token and the client may drop the connection early. Both
                // throw here, and the catch keeps that out of the test.
                try
                {
                    using var client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                    var stream = client.GetStream();
                    var buf = new byte[4096];
                    _ = await stream.ReadAsync(buf, m_stop.Token);
                    if (behaviour == "hang") { await Task.Delay(10_000, m_stop.Token); return; }
                    // The huge body is well-formed JSON of 1,000,022 characters with a 200 status,
                    // so it gets past a check of the status alone. It is all ASCII, so its length
                    // is also its byte count.
                    string body = behaviour == "huge" ? "{\"currentDateTime\":\"" + new string('9', 1_000_000) + "\"}" : "oops";
                    string status = behaviour == "500" ? "500 Internal Server Error" : "200 OK";
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head, m_stop.Token);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(body), m_stop.Token);
                }
                catch (Exception) { }
            });
        }

        public void Dispose()
        {
            // Cancelling first ends a pending accept, read or delay before the listener closes.
            m_stop.Cancel();
            m_listener.Stop();
        }
    }
}
