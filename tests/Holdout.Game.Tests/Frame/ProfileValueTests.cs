/*
 * Checks what the profile gives back after its values were damaged or its writing was cut short.
 * ProfileValueTests installs ProfileRules on the static Prefs, damages the store directly, and
 * reads through Prefs, where the rules apply. WinWriteTests wins one level on a SQLite store,
 * copies the files after each write, and opens every copy as a restarted game would. Both classes
 * change static state, so their Dispose methods put a memory store back.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Tests.LevelLoop;

namespace Holdout.Game.Tests.Frame;

public sealed class ProfileValueTests : IDisposable
{
    public ProfileValueTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        Prefs.Rules = ProfileRules.Instance;
        // The rules object is shared between cases, so it is reset here; the warning counts below
        // must not depend on an earlier case.
        ProfileRules.Instance.Reset();
    }

    /// <summary>
    /// The rules must come off again, or tests that expect raw values, such as a balance of -60,
    /// would read corrected ones.
    /// </summary>
    public void Dispose()
    {
        Prefs.Rules = null;
        Prefs.UseMemory();
    }

    // a damaged value: how it gets into the store, how the game reads it, what it reads as
    public static TheoryData<string, Action<IPreferenceStore>, Func<object>, object> DamagedValues => new()
    {
        { "cash below 0", s => s.SetInt("Cash", -5), () => Prefs.GetInt("Cash"), 0 },
        { "cash held as text", s => s.SetString("Cash", "lots"), () => Prefs.GetInt("Cash"), 0 },
        { "sensitivity NaN", s => s.SetFloat("Sensitivity", float.NaN), () => Prefs.GetFloat("Sensitivity"), 0.1f },
        { "sensitivity huge", s => s.SetFloat("Sensitivity", 1e30f), () => Prefs.GetFloat("Sensitivity"), 0.4f },
        { "sensitivity infinite", s => s.SetFloat("Sensitivity", float.PositiveInfinity), () => Prefs.GetFloat("Sensitivity"), 0.4f },
        { "sensitivity below 0", s => s.SetFloat("Sensitivity", -1f), () => Prefs.GetFloat("Sensitivity"), 0f },
        { "weapon id past the last", s => s.SetInt("CurrentWeapon", 57), () => Prefs.GetInt("CurrentWeapon"), 0 },
        { "booster type unknown", s => s.SetInt("AttackBoostType", 9), () => Prefs.GetInt("AttackBoostType"), 0 },
        { "weapon flag 7", s => s.SetInt("Weapon7", 7), () => Prefs.GetInt("Weapon7"), 1 },
        { "upgrade level past 100", s => s.SetInt("WeaponDamageLevel", 5000), () => Prefs.GetInt("WeaponDamageLevel"), 100 },
        { "date that is not one", s => s.SetString("PlayDateOld", "yesterday"), () => Prefs.GetString("PlayDateOld"), "" },
        { "mission of the wrong form", s => s.SetString("Mission", "9:9"), () => Prefs.GetString("Mission"), "" },
        { "kill counter at the top", s => s.SetInt("KillCount", int.MaxValue), () => Prefs.AddInt("KillCount", 49), int.MaxValue },
    };

    /// <summary>
    /// A wrong type or an unknown choice falls back to the default, while a number out of range
    /// moves to the nearest bound: 1e30 and infinity give 0.4 and -1 gives 0. NaN has no nearest
    /// bound, so it gives the default 0.1. The kill counter adds 49 to int.MaxValue and stays there
    /// instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void DamagedValue_ReadsAsItsDefaultOrClamped_WithOneWarning_AndTheRestIsKept(string what, Action<IPreferenceStore> damage,
        Func<object> read, object expected)
    {
        // These four healthy values are neighbours of the damaged one and must come through
        // unchanged.
        Prefs.SetInt("CurrentLevel", 4);
        Prefs.SetInt("Weapon5", 1);
        Prefs.SetInt("GrenadeCount", 2);
        Prefs.SetFloat("Rewarded_TimeShowAds", 45f);
        damage(Prefs.Store);
        Log.Clear();

        Assert.Equal(expected, read());
        // The second read must give the same answer without adding a second warning.
        Assert.Equal(expected, read());

        Assert.Equal((4, 1, 2, 45f), (Prefs.GetInt("CurrentLevel"), Prefs.GetInt("Weapon5"), Prefs.GetInt("GrenadeCount"), Prefs.GetFloat("Rewarded_TimeShowAds")));
        int warnings = Log.Lines.Count(l => l.Level == LogLevel.Warning);
        // The stored kill count is valid and only the sum would overflow, so that case expects no
        // warning.
        Assert.True(warnings == (what.StartsWith("kill counter") ? 0 : 1), $"{what}: {warnings} warnings");
    }

    [Fact]
    public void Purchase_TakesTheCashAndGivesTheItemTogether_OrNeither()
    {
        Prefs.SetInt("Cash", 500);
        Assert.False(CashData.TryBuy(900, () => Prefs.SetInt("Weapon4", 1)));
        // The exception reaches the caller, yet the balance is still 500 afterwards: the payment
        // and the action count as one step, undone together.
        Assert.Throws<IOException>(() => CashData.TryBuy(300, () => throw new IOException("cut short")));
        Assert.Equal((500, 0), (Prefs.GetInt("Cash"), Prefs.GetInt("Weapon4")));

        Assert.True(CashData.TryBuy(300, () => Prefs.SetInt("Weapon4", 1)));
        Assert.Equal((200, 1), (Prefs.GetInt("Cash"), Prefs.GetInt("Weapon4")));
    }

    [Fact]
    public void EveryComposedKey_FindsItsRule_AndUnknownKeysReadAsStored()
    {
        Assert.Same(ProfileKeyRule.Flag, ProfileKeys.RuleOf(ProfileKeys.Weapon(10)));
        Assert.Same(ProfileKeyRule.Count, ProfileKeys.RuleOf(ProfileKeys.BonusCash(11) + "1"));
        Assert.Same(ProfileKeyRule.Count, ProfileKeys.RuleOf(ProfileKeys.NextUpgrade(2)));
        // The part after the prefix is not a number, so no rule matches and the value would be
        // read as stored.
        Assert.Null(ProfileKeys.RuleOf("WeaponX"));
        Prefs.SetInt("SomethingNew", -12345);
        Assert.Equal(-12345, Prefs.GetInt("SomethingNew"));
    }
}

/// <summary>A won level reaches the profile whole: a process killed at any of its writes leaves the profile before or after the win.</summary>
public sealed class WinWriteTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "holdout-win-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Prefs.UseMemory();
        // A folder that is missing or still in use raises IOException, which must not fail a test
        // that has already finished.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A win moves these values together, so comparing the whole tuple exposes a half-written one;
    /// (1, 0, 0, 0) is the state before the win.
    /// </summary>
    private static (int level, int maps, int reward, int weapon2) Progress(IPreferenceStore s)
        => (s.GetInt("CurrentLevel"), s.GetInt("MapCount"), s.GetInt("LastRewardCash"), s.GetInt("Weapon2"));

    [Fact]
    public void KillAtEveryWriteOfAWin_LeavesTheProfileBeforeOrAfterIt_NeverBetween()
    {
        var f = LevelFixture.Load(LevelFixture.MakeLevel(1, LevelFixture.W(0, 1)));
        var store = SqlitePreferenceStore.Open(Path.Combine(m_dir, "live"));
        // Must come after LevelFixture.Load, which switches Prefs to a memory store; the level
        // values are therefore written again below.
        Prefs.Store = store;
        Prefs.SetInt("SelectedLevel", 1);
        Prefs.SetInt("CurrentLevel", 1);
        Prefs.SetInt("Weapon2", 0);
        Assert.True(f.Until(() => f.Alive().Count == 1, 10f));

        // what a SIGKILL right after each write leaves: the files as they are on disk at that moment
        var cuts = new List<(string key, string folder)>();
        void Cut(string key)
        {
            var cut = Path.Combine(m_dir, "cut" + cuts.Count);
            Directory.CreateDirectory(cut);
            // SQLite's write-ahead log can hold committed changes that are not yet in the main
            // file, so both are copied, under the name that Open looks for.
            foreach (var suffix in new[] { "", "-wal" })
            {
                var from = store.FilePath + suffix;
                if (File.Exists(from)) File.Copy(from, Path.Combine(cut, SqlitePreferenceStore.FileName + suffix));
            }
            cuts.Add((key, cut));
        }
        // Hooked up only now, so the set-up writes make no cuts. The single zombie is the whole
        // level, and shooting it wins.
        store.AfterWrite = Cut;
        f.ShootNearest();
        f.Frames(2);
        store.AfterWrite = null;
        Cut("(after the win)");

        Assert.True(f.manager.win);
        var after = Progress(store);
        Assert.Equal(2, after.level);
        Assert.Contains(cuts, c => c.key == "CurrentLevel");
        // Prefs moves off the SQLite store before that is disposed, so nothing can write through a
        // closed store.
        Prefs.UseMemory();
        store.Dispose();
        int beforeWin = 0;
        foreach (var (key, folder) in cuts)
        {
            using var s = SqlitePreferenceStore.Open(folder);
            var p = Progress(s);
            // A mix such as (2, 0, 0, 0) matches neither state and would mean that a kill can
            // split the win.
            Assert.True(p == (1, 0, 0, 0) || p == after, $"killed after writing {key}: {p}");
            if (p == (1, 0, 0, 0)) beforeWin++;
        }
        Assert.Equal(after, Progress(SqlitePreferenceStore.OpenReadOnly(cuts[^1].folder)));
        // the win's own writes all left the profile as it was before the win
        Assert.True(beforeWin >= 4, $"{beforeWin} of {cuts.Count} cuts before the win");
    }
}
