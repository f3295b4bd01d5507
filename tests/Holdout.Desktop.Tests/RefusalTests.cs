/*
 * Runs a copy of the built game as a separate process and judges it by its exit code and output
 * streams. The copy is shared by the tests, so the constructor restores its data before a test
 * breaks something, while the profile folder is new for each test. Tests that need an existing
 * profile first write it in this process through SqlitePreferenceStore, then start the game on the
 * same folder. Dispose removes that folder afterwards.
 */
using System.Diagnostics;
using Holdout.Engine.Storage;

namespace Holdout.Desktop.Tests;

/// <summary>The built game, run as a tester would, on broken data files and on profiles it cannot simply use.</summary>
public sealed class RefusalTests : IClassFixture<GameCopy>, IDisposable
{
    private readonly GameCopy m_game;
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the random suffix gives
    /// each its own profile. The folder is not created here, which lets a test check that the game
    /// did not create it either.
    /// </summary>
    private readonly string m_profile = Path.Combine(Path.GetTempPath(), "holdout-refusal-" + Guid.NewGuid().ToString("N"));

    public RefusalTests(GameCopy game)
    {
        m_game = game;
        // The fixture outlives a single test, so edits or deletions made by the previous one are
        // still in the data folder until this call.
        m_game.RestoreData();
    }

    public void Dispose()
    {
        // An immutable file cannot be deleted, so the flag must come off before the folder goes.
        // When no database was made, Chattr returns false and nothing happens.
        Chattr("-i", Path.Combine(m_profile, SqlitePreferenceStore.FileName));
        // A refused start leaves no folder, and the DirectoryNotFoundException this then raises is
        // an IOException, so it is swallowed too.
        try { Directory.Delete(m_profile, true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces the opening of the pieces array and ends in a comma, so the map's own pieces follow
    /// as further elements. The four walls stand 2 from the origin and are 4.4 long, more than the
    /// 4 between opposite walls, so they overlap at the corners and leave no gap.
    /// </summary>
    private const string WallIn =
        "\"pieces\": [\n" +
        "    {\"kind\": \"wall\", \"position\": [0, 0, 2], \"size\": [4.4, 3, 0.2], \"color\": \"#808080\"},\n" +
        "    {\"kind\": \"wall\", \"position\": [0, 0, -2], \"size\": [4.4, 3, 0.2], \"color\": \"#808080\"},\n" +
        "    {\"kind\": \"wall\", \"position\": [2, 0, 0], \"size\": [0.2, 3, 4.4], \"color\": \"#808080\"},\n" +
        "    {\"kind\": \"wall\", \"position\": [-2, 0, 0], \"size\": [0.2, 3, 4.4], \"color\": \"#808080\"},";

    // one broken file per family of rules: the file, the text changed in it (null to delete it), and the line
    // the game must print
    public static TheoryData<string, string, string?, string> BrokenFiles => new()
    {
        { "levels/level01.json", "\"town\"", "\"moon\"", "levels/level01.json: map: unknown map \"moon\"; known maps: depot, farm, town" },
        { "weapons.json", "\"damage\": 30,", "\"damage\": \"thirty\",", "weapons.json, line 5: weapons[0].damage: expected a whole number" },
        { "weapons.json", "\"damage\": 30,", "\"damage\": -30,", "weapons.json: weapons[0].damage: must be above 0" },
        { "weapons.json", "\"shotCount\": 8, \"magazine\": 6,", "\"shotCount\": 1000000, \"magazine\": 6,", "weapons.json: weapons[3].shotCount: must be 1 to 32, found 1000000" },
        { "enemy_stats.json", "\"bossDamage\": 15", "\"bossDamag\": 15", "enemy_stats.json, line 10: enemyStat.bossDamag: unknown field 'bossDamag'" },
        { "enemy_stats.json", "\"brute\", \"blobber\"", "\"brute\", \"brute\"", "enemy_stats.json: bosses[1]: \"brute\" is already bossId 1" },
        { "levels/level02.json", "\"totalZombie\": 52", "\"totalZombie\": 53", "levels/level02.json: totalZombie: must equal the sum of the waves' enemiesAmount" },
        { "levels/level02.json", "\"delay\": 2.0", "\"delay\": 1e6", "levels/level02.json: wave[0].delay: must be 0 to 10 seconds, found 1000000" },
        { "levels/level05.json", "", null, "levels/level06.json: level: levels must be numbered 1, 2, 3 … without gaps; level 5 is missing" },
        { "maps/farm.json", "\"name\": \"farm\",", "\"name\": \"farm\"", "maps/farm.json, line 3: malformed JSON" },
        { "maps/town.json", "\"size\": [110, 110]", "\"size\": [10000, 110]", "maps/town.json: ground.size[0]: must be 1 to 1000 m, found 10000" },
        { "maps/town.json", "\"pieces\": [", WallIn, "maps/town.json: playerStart.position: zombies must be able to reach the player" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenDataFile_IsRefusedAtStart_InOneLine_WithoutATrace(string file, string from, string? to, string line)
    {
        // The deleted level05.json is reported against level06.json, the first one after the gap.
        // Edit asserts that the old text exists and changes its first occurrence, so a row that no
        // longer matches the shipped data fails here instead of running the game on intact files.
        if (to is null) File.Delete(Path.Combine(m_game.DataDir, file));
        else m_game.Edit(file, from, to);

        var (exit, stdout, stderr) = m_game.Run("--headless", "--frames", "30", "--profile", m_profile);

        Assert.Equal(1, exit);
        Assert.Equal("", stdout);
        var only = Assert.Single(stderr);
        // Compares the start of the line, so the game may add detail after the expected text, such
        // as a JSON parser's own message.
        Assert.StartsWith("Holdout: " + line, only);
        // nothing was opened: the profile is untouched
        Assert.False(Directory.Exists(m_profile));
    }

    [Fact]
    public void BrokenDataFile_ShowsWhereWithVerbose_AndLeavesThePrintedProfileAlone()
    {
        m_game.Edit("levels/level01.json", "\"town\"", "\"moon\"");
        var (exit, _, stderr) = m_game.Run("--headless", "--frames", "30", "--profile", m_profile, "--verbose");
        Assert.Equal(1, exit);
        // Stack trace lines are indented, hence the trim before looking for a frame in the game's
        // own namespaces.
        Assert.Contains(stderr, l => l.TrimStart().StartsWith("at Holdout.", StringComparison.Ordinal));

        // The level is still broken at this point, so exit 0 shows that printing does not depend
        // on valid game data. The "{}" shows that the refused run stored nothing.
        var print = m_game.Run("--print-profile", "--profile", m_profile);
        Assert.Equal((0, "{}"), (print.exit, print.stdout.Trim()));
    }

    [Fact]
    public void SecondGameOnTheSameProfile_SaysSoAndExits2_WhilePrintingItStillWorks()
    {
        // The braceless using closes the store at the end of this statement. It has to be closed
        // before the next line opens the same profile again to hold it.
        using (var s = SqlitePreferenceStore.Open(m_profile)) s.SetInt("Cash", 42);
        using var first = StartHolding();

        var (exit, _, stderr) = m_game.Run("--headless", "--frames", "5", "--profile", m_profile);
        // Exit code 2 sets a profile in use apart from refused data, which exits with 1.
        Assert.Equal(2, exit);
        Assert.Contains(stderr, l => l.Contains(m_profile) && l.Contains("already open"));

        var print = m_game.Run("--print-profile", "--profile", m_profile);
        Assert.Equal(0, print.exit);
        Assert.Contains("\"Cash\":42", print.stdout);
    }

    // a first game on the profile: the lock it takes, held until disposed
    private IDisposable StartHolding() => SqlitePreferenceStore.Open(m_profile);

    private static bool Chattr(string flag, string path)
    {
        // Setting the immutable flag needs root, so other users get false and the caller must
        // protect the file another way. False also covers a missing file and a chattr that exits
        // with an error.
        if (!File.Exists(path) || Environment.UserName != "root") return false;
        using var p = Process.Start(new ProcessStartInfo("chattr", new[] { flag, path }) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void ReadOnlyProfile_SaysOnceThatProgressWillNotBeSaved_ThenPlays_AndCanBePrinted()
    {
        using (var s = SqlitePreferenceStore.Open(m_profile)) s.SetInt("Cash", 42);
        string db = Path.Combine(m_profile, SqlitePreferenceStore.FileName);
        // Root can write despite permission bits, so the immutable flag is tried first. The mode
        // change is the fallback when that fails, and it is enough for an ordinary user.
        if (!Chattr("+i", db) && OperatingSystem.IsLinux()) File.SetUnixFileMode(db, UnixFileMode.UserRead);

        var (exit, _, stderr) = m_game.Run("--headless", "--frames", "120", "--profile", m_profile);
        Assert.Equal(0, exit);
        // Over 120 frames a warning repeated at each save attempt would show up as extra lines and
        // fail here.
        var said = Assert.Single(stderr);
        Assert.StartsWith("Holdout: progress will not be saved: ", said);

        var print = m_game.Run("--print-profile", "--profile", m_profile);
        Assert.Equal(0, print.exit);
        Assert.Contains("\"Cash\":42", print.stdout);
    }

    [Fact]
    public void DamagedProfile_IsSetAside_AndReported()
    {
        Directory.CreateDirectory(m_profile);
        // The cast keeps the low byte, so the values wrap: 11, 48, 85 and so on to 233, then 270
        // becomes 14. The result is the same on each run and does not begin with SQLite's header
        // text.
        File.WriteAllBytes(Path.Combine(m_profile, SqlitePreferenceStore.FileName), Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
        var (exit, _, stderr) = m_game.Run("--headless", "--frames", "5", "--profile", m_profile);
        Assert.Equal(0, exit);
        Assert.Contains(stderr, l => l.Contains("damaged-"));
        // The pattern also matches a set-aside database's -wal and -shm companions, so these are
        // filtered out before requiring exactly one damaged copy.
        Assert.Single(Directory.GetFiles(m_profile, "profile.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }
}
