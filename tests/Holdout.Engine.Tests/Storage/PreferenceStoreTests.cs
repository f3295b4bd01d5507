/*
 * Checks the store that keeps a profile's typed keys and values, mostly in its SQLite form, with
 * the basic reading rules run on the memory store too. The usual path is to write through one
 * store, dispose it and open the same folder again, so that the values checked come from the file.
 * The store has to be disposed first, because a second writing open of a live profile is refused.
 * Other tests damage the file before opening it, hold its write lock from another connection, or
 * kill a child process that has just written. The last one checks how ProfileLocation picks the
 * folder and touches no disk.
 */
using System.Diagnostics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Holdout.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "holdout-store-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(m_dir, SqlitePreferenceStore.FileName);

    /// <summary>
    /// xUnit builds a new instance for each test, so the shared engine state is reset before each
    /// one.
    /// </summary>
    public PreferenceStoreTests() => EngineLoop.Reset();

    public void Dispose()
    {
        // A test that ran on the memory store alone has no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The cases carry a name instead of a store, because member data is static and can't reach the
    /// folder of the test instance.
    /// </summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return new object[] { "memory" };
        yield return new object[] { "sqlite" };
    }

    /// <summary>
    /// Any kind other than "memory" opens SQLite. The caller owns the store and has to dispose it.
    /// </summary>
    private IPreferenceStore Make(string kind)
        => kind == "memory" ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(m_dir);

    [Theory]
    [MemberData(nameof(Stores))]
    public void MissingKeysAndOtherKinds_ReadAsTheDefault(string kind)
    {
        using var s = Make(kind);
        Assert.Equal(0, s.GetInt("Cash"));
        Assert.Equal(1, s.GetInt("CanShowAd", 1));
        Assert.Equal(45f, s.GetFloat("Rewarded_TimeShowAds", 45f));
        Assert.Equal("", s.GetString("Mission"));
        Assert.False(s.HasKey("Cash"));

        s.SetInt("Cash", 120);
        Assert.True(s.HasKey("Cash"));
        // Kinds are not converted into each other: the int 120 reads as 0 when asked for as a
        // float, and as the given default when asked for as a string.
        Assert.Equal(0f, s.GetFloat("Cash"));
        Assert.Equal("x", s.GetString("Cash", "x"));

        // a key takes the kind of its last write
        s.SetString("Cash", "lots");
        // The string replaced the int under the same key, so the int read now falls back to its
        // default, 7.
        Assert.Equal(7, s.GetInt("Cash", 7));
        Assert.Equal("lots", s.GetString("Cash"));
    }

    [Fact]
    public void Values_SurviveReopening_WithTheirKinds_AndKeysListSorted()
    {
        using (var s = SqlitePreferenceStore.Open(m_dir))
        {
            s.SetInt("Weapon10", 1);
            s.SetInt("Weapon2", 0);
            // This value is overwritten a few lines down, so the reopened file must hold the later
            // one. The two also cover both ends of the int range.
            s.SetInt("Cash", int.MinValue);
            // 0.1f has no exact binary form, so the exact comparison after reopening fails if
            // storage rounds it or passes it through shortened text.
            s.SetFloat("Sensitivity", 0.1f);
            // SQLite turns a bound NaN into NULL, so this value can't take the path of an ordinary
            // number.
            s.SetFloat("Odd", float.NaN);
            s.SetString("PlayDateOld", "2026-12-22");
            s.SetString("Empty", "");
            s.SetInt("Cash", int.MaxValue);
        }
        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Null(again.DamagedFileMovedTo);
        Assert.Equal(int.MaxValue, again.GetInt("Cash"));
        Assert.Equal(0.1f, again.GetFloat("Sensitivity"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal("2026-12-22", again.GetString("PlayDateOld"));
        // GetString would return "" for a missing key as well, so only HasKey shows that the empty
        // string was really stored.
        Assert.True(again.HasKey("Empty"));
        // Keys sort by character and not by number: Weapon10 comes before Weapon2 because '1' is
        // less than '2'.
        Assert.Equal(
            new[] { ("Cash", PrefKind.Int), ("Empty", PrefKind.String), ("Odd", PrefKind.Float), ("PlayDateOld", PrefKind.String),
                    ("Sensitivity", PrefKind.Float), ("Weapon10", PrefKind.Int), ("Weapon2", PrefKind.Int) },
            again.Keys());
    }

    [Fact]
    public void RewritingKnownKeys_AloneOrInAGroup_AllocatesNothing_AndEveryWriteReachesTheFile()
    {
        using (var s = SqlitePreferenceStore.Open(m_dir))
        {
            s.SetInt("KillCount", 0);
            s.SetFloat("Sensitivity", 0.5f);
            s.SetInt("Zombie\u00e9\u6b7b", 1);
            // Both keys change inside one explicit transaction, while the single writes in the
            // loop below run outside any group.
            void Group(int i)
            {
                s.BeginTransaction();
                s.SetInt("HeadshotCount", i);
                s.SetInt("MissionHeadShotCount", i);
                s.CommitTransaction();
            }
            // This round creates both keys and runs the transaction path once before measuring,
            // since the promise covers only keys that are already known.
            Group(0);
            // Only allocations on this thread are counted, so whatever another thread allocates in
            // the meantime doesn't show here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i <= 200; i++)
            {
                s.SetInt("KillCount", i);
                // Multiples of 0.25 are exact in binary, so the last one, 200 * 0.25 = 50, can be
                // compared without a tolerance.
                s.SetFloat("Sensitivity", i * 0.25f);
                Group(i);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // a group undone after all that still puts back what was there before it
            s.BeginTransaction();
            s.SetInt("HeadshotCount", -1);
            // This key did not exist before the group, so undoing has to remove it, while
            // HeadshotCount has to return to 200, its last committed value.
            s.SetInt("Fresh", 3);
            s.RollbackTransaction();
            Assert.Equal(200, s.GetInt("HeadshotCount"));
            Assert.False(s.HasKey("Fresh"));
        }
        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Equal(200, again.GetInt("KillCount"));
        Assert.Equal(50f, again.GetFloat("Sensitivity"));
        Assert.Equal(1, again.GetInt("Zombie\u00e9\u6b7b"));
        Assert.Equal(200, again.GetInt("MissionHeadShotCount"));
        Assert.False(again.HasKey("Fresh"));
    }

    [Fact]
    public void TheLog_IsCheckpointedByItsOwnThread_AndStaysSmall()
    {
        // Each write is made outside a group. The count has to stay above CommitsPerCheckpoint, or
        // no checkpoint would fall due and the check on CheckpointsDone would fail.
        const int writes = 1500;
        using (var s = SqlitePreferenceStore.Open(m_dir))
        {
            for (int i = 1; i <= writes; i++)
            {
                s.SetInt("KillCount", i);
                // writes in play come apart in time: each checkpoint finishes before the next batch
                if (i % SqlitePreferenceStore.CommitsPerCheckpoint == 0) s.WaitForCheckpoints();
            }
            // Both checks run while the store is open, because closing the last connection to a
            // database in WAL mode normally folds the -wal file into the main one and deletes it.
            Assert.True(s.CheckpointsDone >= 1);
            // with no checkpoint at all a page or more per commit piles up: several megabytes by now
            Assert.True(new FileInfo(DbPath + "-wal").Length < 2 * 1024 * 1024);
        }
        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Equal(writes, again.GetInt("KillCount"));
    }

    [Fact]
    public void AWrite_WhileAnotherConnectionBrieflyHoldsTheFile_WaitsForItAndLands()
    {
        using (var s = SqlitePreferenceStore.Open(m_dir))
        {
            s.SetInt("KillCount", 1);
            // Without pooling, disposing this connection really closes the file, so no handle is
            // left on it when the profile is opened again.
            using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
            other.Open();
            // BEGIN IMMEDIATE takes the write lock at once, without writing anything. A plain
            // BEGIN would take no lock until its first statement.
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE"; begin.ExecuteNonQuery(); }
            // The lock is released from another thread, since this one is meant to be stuck in
            // SetInt for about 300 ms.
            var release = new Thread(() =>
            {
                Thread.Sleep(300);
                using var commit = other.CreateCommand();
                commit.CommandText = "COMMIT";
                commit.ExecuteNonQuery();
            });
            release.Start();
            // the other connection holds the write lock for a moment (a checkpoint, a second copy of the game)
            s.SetInt("KillCount", 2);
            // The commit has to be finished before the connection it uses is disposed at the end
            // of the block.
            release.Join();
        }
        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Equal(2, again.GetInt("KillCount"));
    }

    [Fact]
    public void Keys_AreData_NotSql()
    {
        // Pasted into a statement, this would close the string literal, drop the table and comment
        // out the rest. It serves as key and value at once, and Cash still reading 5 shows that
        // the table survived.
        const string nasty = "x'); DROP TABLE prefs; --\"";
        using (var s = SqlitePreferenceStore.Open(m_dir))
        {
            s.SetInt("Cash", 5);
            s.SetString(nasty, nasty);
        }
        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Equal(nasty, again.GetString(nasty));
        Assert.Equal(5, again.GetInt("Cash"));
    }

    [Fact]
    public async Task Write_IsKept_WhenTheProcessIsKilledRightAfter()
    {
        // The dotnet command line sets this variable to the host that is running; failing that,
        // dotnet is looked up on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        // The test assembly is its own child program: StoreChildProcess.Main receives the
        // arguments added after this one.
        psi.ArgumentList.Add(typeof(StoreChildProcess).Assembly.Location);
        psi.ArgumentList.Add(StoreChildProcess.WriteAndWait);
        psi.ArgumentList.Add(m_dir);
        psi.ArgumentList.Add("4321");
        using var child = Process.Start(psi)!;
        try
        {
            // The child prints this line only after its three writes have returned, so the kill
            // can't come before them. The limit keeps a child that never answers from hanging the
            // test run.
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("written", line);
        }
        finally
        {
            child.Kill(); // SIGKILL: no handler, no flush, no close
            // The child holds the profile open for writing, so it must be gone before the store is
            // opened here.
            child.WaitForExit();
        }
        using var s = SqlitePreferenceStore.Open(m_dir);
        Assert.Null(s.DamagedFileMovedTo);
        Assert.Equal(4321, s.GetInt("Cash"));
        Assert.Equal(0.25f, s.GetFloat("Sensitivity"));
        Assert.Equal("1:2:0:1:2", s.GetString("Mission"));
    }

    /// <summary>
    /// Each case is a name for the message and an action that puts a bad file at the given path.
    /// The first two are no databases at all; the other three are valid databases whose prefs the
    /// store can't use.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        // The bytes follow a fixed formula, starting 11, 48, 85, so each run sees the same file,
        // and it doesn't begin with SQLite's header.
        yield return new object[] { "garbage bytes", (Action<string>)(p => File.WriteAllBytes(p, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray())) };
        yield return new object[] { "text file", (Action<string>)(p => File.WriteAllText(p, "{\"Cash\": 100}")) };
        yield return new object[] { "a table that is not ours", (Action<string>)(p => Sql(p, "CREATE TABLE prefs (name TEXT, amount INTEGER); INSERT INTO prefs VALUES ('Cash', 1)")) };
        // The column names are right here, but without the key constraint nothing would stop one
        // key from having several rows.
        yield return new object[] { "a prefs table without its primary key", (Action<string>)(p => Sql(p, "CREATE TABLE prefs (key TEXT, type TEXT, value); INSERT INTO prefs VALUES ('Cash', 'int', 1)")) };
        yield return new object[] { "a view named prefs", (Action<string>)(p => Sql(p, "CREATE TABLE t (key TEXT PRIMARY KEY, type TEXT, value); CREATE VIEW prefs AS SELECT * FROM t")) };
    }

    /// <summary>
    /// Pooling is off so that the file is closed on return. The test goes on to read its bytes, and
    /// the store then has to move it.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsMovedAsideUntouched_AndAFreshProfileStarts(string what, Action<string> damage)
    {
        // The damage is done before Open, which would otherwise create the folder.
        Directory.CreateDirectory(m_dir);
        damage(DbPath);
        // Taken before the store sees the file, so the comparison with the moved copy proves that
        // not a byte was changed.
        byte[] original = File.ReadAllBytes(DbPath);

        using var s = SqlitePreferenceStore.Open(m_dir);

        Assert.False(s.HasKey("Cash"), what);
        Assert.Empty(s.Keys());
        // IsType also fails on null, that is, when the file was not moved.
        string moved = Assert.IsType<string>(s.DamagedFileMovedTo);
        Assert.Equal(m_dir, Path.GetDirectoryName(moved));
        Assert.Matches(@"profile\.db\.damaged-\d{14}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        // A single warning has to name both the old and the new path, so that a player can find
        // the old profile.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(DbPath) && l.Text.Contains(moved));

        // the fresh store works and keeps what it is given
        s.SetInt("Cash", 3);
        // The profile has to be released before it is opened again. The using statement disposes
        // the store a second time at the end, so Dispose has to allow repeated calls.
        s.Dispose();
        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Equal(3, again.GetInt("Cash"));
    }

    [Fact]
    public void DamagedFile_NeverOverwritesAnEarlierDamagedCopy()
    {
        Directory.CreateDirectory(m_dir);
        // occupy every name the next few seconds could produce
        var now = DateTime.UtcNow;
        // Range(-1, 5) covers the second before now up to three seconds after it, which allows for
        // a slow start of Open.
        var occupied = Enumerable.Range(-1, 5)
            .Select(d => DbPath + ".damaged-" + now.AddSeconds(d).ToString("yyyyMMddHHmmss"))
            .ToList();
        // Each file holds its own path, so an overwritten copy and a swapped one would both be
        // noticed.
        foreach (var p in occupied) File.WriteAllText(p, "earlier " + p);
        File.WriteAllText(DbPath, "not a database at all, not even close");

        using var s = SqlitePreferenceStore.Open(m_dir);

        foreach (var p in occupied) Assert.Equal("earlier " + p, File.ReadAllText(p));
        Assert.DoesNotContain(s.DamagedFileMovedTo, occupied);
        Assert.Equal("not a database at all, not even close", File.ReadAllText(s.DamagedFileMovedTo!));
    }

    [Fact]
    public void EmptyFile_IsAnEmptyStore_NotADamagedOne()
    {
        Directory.CreateDirectory(m_dir);
        // SQLite takes a file of zero length as a valid, empty database, so nothing here needs to
        // be moved aside.
        File.WriteAllBytes(DbPath, Array.Empty<byte>());
        using var s = SqlitePreferenceStore.Open(m_dir);
        Assert.Null(s.DamagedFileMovedTo);
        Assert.DoesNotContain(Directory.GetFiles(m_dir), f => f.Contains("damaged"));
    }

    [Fact]
    public void Open_CreatesTheFolder()
    {
        string nested = Path.Combine(m_dir, "a", "b");
        using var s = SqlitePreferenceStore.Open(nested);
        // The name is spelled out instead of taken from FileName, so changing that constant, which
        // would leave existing profiles unread, fails here.
        Assert.True(File.Exists(Path.Combine(nested, "profile.db")));
    }

    /// <summary>
    /// The command line wins, then the engine's own variable, then XDG_DATA_HOME, then the home
    /// folder. The first two are used as they are, while the XDG folder gets /holdout added. An
    /// empty variable counts as unset, and a relative XDG path is ignored.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/cli")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, "", "/xdg", "/xdg/holdout")]
    [InlineData(null, null, "relative/xdg", "/home/u/.local/share/holdout")]
    [InlineData(null, null, null, "/home/u/.local/share/holdout")]
    public void ProfileFolder_FollowsTheOrderOfPrecedence(string? cli, string? env, string? xdg, string expected)
    {
        // The lookup is passed in, so the real environment of the machine has no effect. Any other
        // name reads as unset.
        string? Env(string name) => name switch
        {
            ProfileLocation.EnvironmentVariable => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, ProfileLocation.Resolve(cli, Env, "/home/u"));
    }
}
