/*
 * Puts profiles into bad states and checks what the store and the Prefs front end make of them.
 * Bad rows and broken files are prepared with raw SQL or plain file writes before the store opens
 * them. Groups of writes are cut short by an exception, by a missing commit, or by a child process
 * that kills itself, and then have to be undone as a whole. The rest covers two opens of one
 * profile, reading without leaving a trace, and a profile that can't be written. Tests that reopen
 * a profile for writing dispose the first store beforehand, since an open one locks the others
 * out.
 */
using System.Diagnostics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Holdout.Engine.Tests.Storage;

/// <summary>What a damaged, shared, read-only or half-written profile does: it never costs the rest of the profile.</summary>
public sealed class ProfileSafetyTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "holdout-safety-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(m_dir, SqlitePreferenceStore.FileName);

    /// <summary>
    /// The folder is made here because several tests put files into it before any store is opened.
    /// </summary>
    public ProfileSafetyTests()
    {
        EngineLoop.Reset();
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose()
    {
        // Write access has to come back before the delete below, which would fail on a protected
        // file or folder. Paths that don't exist are skipped.
        ReadOnly(DbPath, false);
        ReadOnly(m_dir, false);
        // Prefs.Store is static, so without this the next user of Prefs would reach a store that
        // has already been disposed.
        Prefs.UseMemory();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Goes around the store and its checks, so rows can be written that the store itself would not
    /// produce. With pooling off, the file is closed again on return.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The value column has no declared type, so SQLite keeps each value just as it was inserted,
    /// and a row marked int can hold text.
    /// </summary>
    private const string Table = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value);";

    // a row the store cannot use, what its key reads as then
    public static TheoryData<string, string, Func<IPreferenceStore, object>, object> BadRows => new()
    {
        { "unknown type", "INSERT INTO prefs VALUES ('Cash', 'decimal', 1)", s => s.GetInt("Cash", -1), -1 },
        { "int holding text", "INSERT INTO prefs VALUES ('Cash', 'int', 'many')", s => s.GetInt("Cash", -1), -1 },
        { "int too large for an int", "INSERT INTO prefs VALUES ('Cash', 'int', 1099511627776)", s => s.GetInt("Cash"), int.MaxValue },
        { "float holding text", "INSERT INTO prefs VALUES ('Cash', 'float', 'x')", s => s.HasKey("Cash"), false },
        { "string holding a number", "INSERT INTO prefs VALUES ('Cash', 'string', 5)", s => s.HasKey("Cash"), false },
        { "overlong string", "INSERT INTO prefs VALUES ('Cash', 'string', zeroblob(200000))", s => s.HasKey("Cash"), false },
        { "overlong text", "INSERT INTO prefs VALUES ('Cash', 'string', replace(hex(zeroblob(100000)), '0', 'x'))", s => s.HasKey("Cash"), false },
    };

    /// <summary>
    /// A number that is too large is the one case that doesn't fall back: 1099511627776 is 2 to the
    /// power of 40, and it reads as int.MaxValue. The other rows count as absent, which is why some
    /// cases ask HasKey.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public void BadRow_ReadsAsItsDefault_WithOneWarning_AndTheRestIsKept(string what, string row, Func<IPreferenceStore, object> read, object expected)
    {
        Sql(DbPath, Table + "INSERT INTO prefs VALUES ('Weapon3', 'int', 1); INSERT INTO prefs VALUES ('Sensitivity', 'float', 0.25);" + row);
        // Only warnings logged from here on count for the check that there is exactly one.
        Log.Clear();

        using var s = SqlitePreferenceStore.Open(m_dir);

        // One unusable row doesn't make the file a damaged one, so the profile stays where it is,
        // along with its good rows.
        Assert.Null(s.DamagedFileMovedTo);
        Assert.Equal(expected, read(s));
        Assert.Equal(1, s.GetInt("Weapon3"));
        Assert.Equal(0.25f, s.GetFloat("Sensitivity"));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Cash'"));
        Assert.True(File.Exists(DbPath), what);
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    private IPreferenceStore Make(string kind) => kind == "memory" ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(m_dir);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Group_ThatFails_IsUndone_AndNestedGroupsCommitAtTheOutermost(string kind)
    {
        var s = Make(kind);
        Prefs.Store = s;
        Prefs.SetInt("Cash", 100);

        // The exception has to reach the caller, and both writes have to be undone: Cash returns
        // to 100, and Weapon2, which did not exist before, is gone again.
        Assert.Throws<InvalidOperationException>(() => Prefs.Batch(() =>
        {
            Prefs.SetInt("Cash", 600);
            Prefs.SetInt("Weapon2", 1);
            throw new InvalidOperationException("cut short");
        }));
        // Disposing a transaction without calling Commit undoes it, so the 700 never lasts.
        using (var t = Prefs.BeginTransaction()) Prefs.SetInt("Cash", 700); // never committed
        Assert.Equal(100, Prefs.GetInt("Cash"));
        Assert.False(Prefs.HasKey("Weapon2"));

        // The inner Batch joins the outer one, and its write is committed only when the outer one
        // ends.
        Prefs.Batch(() =>
        {
            Prefs.SetInt("Cash", 200);
            Prefs.Batch(() => Prefs.SetInt("Weapon2", 1));
        });
        using (var t = Prefs.BeginTransaction())
        {
            Prefs.SetInt("CurrentLevel", 3);
            t.Commit();
        }
        s.Dispose();
        // The memory store keeps nothing after it is disposed, so there is nothing to open again.
        if (kind == "memory") return;

        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Equal((200, 1, 3), (again.GetInt("Cash"), again.GetInt("Weapon2"), again.GetInt("CurrentLevel")));
    }

    /// <summary>
    /// The number says after which write of the group the child kills itself. The child counts from
    /// 1, so 0 never matches and the group runs through to its commit.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(0)] // not killed: the whole group is kept
    public async Task Group_IsKeptWhole_OrNotAtAll_WhenTheProcessIsKilledAfterAnyOfItsWrites(int killAfterWrite)
    {
        // A full set of earlier values is stored first, so an undone group shows as 1, 100, 0
        // instead of as missing keys.
        using (var s = SqlitePreferenceStore.Open(m_dir))
        {
            s.SetInt("CurrentLevel", 1);
            s.SetInt("Cash", 100);
            s.SetInt("Weapon2", 0);
        }
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(StoreChildProcess).Assembly.Location, StoreChildProcess.GroupKilledAtWrite, m_dir, killAfterWrite.ToString() })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        try
        {
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // A killed child closes its output without printing a line, which ReadLineAsync
            // reports as null. Only the child that was not killed gets as far as "committed".
            Assert.Equal(killAfterWrite == 0 ? "committed" : null, line);
        }
        finally
        {
            // With 0 the child sleeps forever after its commit and has to be ended from here.
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
        }

        using var after = SqlitePreferenceStore.Open(m_dir);
        var state = StoreChildProcess.Group.Select(g => after.GetInt(g.key)).ToArray();
        // Killing after write 3 also has to give the old state: all three values were written by
        // then, but the commit had not yet come.
        Assert.Equal(killAfterWrite == 0 ? new[] { 2, 600, 1 } : new[] { 1, 100, 0 }, state);
    }

    [Fact]
    public void SecondOpen_IsRefused_NamingTheProfile_WhileReadingItStillWorks()
    {
        using (var first = SqlitePreferenceStore.Open(m_dir))
        {
            first.SetInt("Cash", 42);
            // The refusal holds even within one process, and the message has to name the folder so
            // the player knows which profile is meant.
            var e = Assert.Throws<ProfileInUseException>(() => SqlitePreferenceStore.Open(m_dir));
            Assert.Contains(m_dir, e.Message);
            // Reading needs no lock of its own, and it sees the 42 while the first store is still
            // open.
            using var reader = SqlitePreferenceStore.OpenReadOnly(m_dir);
            Assert.Equal(42, reader.GetInt("Cash"));
        }
        // Disposing the first store gives up its hold on the profile, so this open succeeds.
        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Equal(42, again.GetInt("Cash"));
    }

    [Fact]
    public void ReadingOnly_NeverMovesCreatesOrWrites()
    {
        // A profile that doesn't exist reads as an empty one, and the next check shows that not
        // even a lock file was created for it.
        using (var missing = SqlitePreferenceStore.OpenReadOnly(m_dir)) Assert.Empty(missing.Keys());
        Assert.Empty(Directory.GetFiles(m_dir));

        File.WriteAllText(DbPath, "not a database");
        // Opened for writing, such a file would be moved aside. A reader may not do that, so it
        // throws and leaves the folder as it was.
        var e = Assert.Throws<ProfileException>(() => SqlitePreferenceStore.OpenReadOnly(m_dir));
        Assert.Contains(DbPath, e.Message);
        Assert.Equal(new[] { DbPath }, Directory.GetFiles(m_dir));
    }

    /// <summary>Makes a file or folder read-only even for root (immutable), or writable again.</summary>
    private static void ReadOnly(string path, bool on)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        if (!OperatingSystem.IsLinux()) return;
        // Ordinary mode bits don't stop root from writing, so root needs the immutable flag that
        // chattr sets below.
        if (Environment.UserName != "root")
        {
            // The execute bit stays on in both states, because a folder can't be entered without
            // it.
            File.SetUnixFileMode(path, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return;
        }
        using var p = Process.Start(new ProcessStartInfo("chattr", new[] { on ? "+i" : "-i", path }) { RedirectStandardError = true })!;
        p.WaitForExit();
        // Clearing the flag may fail without harm, for example where it was never supported.
        // Setting it has to work, or the test would run on a writable profile.
        if (on) Assert.True(p.ExitCode == 0, "chattr: " + p.StandardError.ReadToEnd());
    }

    [Theory]
    [InlineData("a read-only profile file")]
    [InlineData("a read-only folder with no profile yet")]
    public void ProfileThatCannotBeWritten_OpensReadOnly_ReadsWhatIsThere_AndKeepsWritesInMemory(string what)
    {
        bool file = what.Contains("file");
        if (file)
        {
            // An ordinary store creates the profile and is closed again before write access is
            // taken away.
            using (var s = SqlitePreferenceStore.Open(m_dir)) s.SetInt("Cash", 42);
            File.Delete(Path.Combine(m_dir, SqlitePreferenceStore.LockFileName));
            ReadOnly(DbPath, true);
        }
        else ReadOnly(m_dir, true);
        // Drops whatever the setup logged, so the check for errors covers only the read-only
        // store.
        Log.Clear();

        using (var s = SqlitePreferenceStore.Open(m_dir))
        {
            Assert.True(s.IsReadOnly, what);
            Assert.Contains(file ? DbPath : m_dir, s.ReadOnlyReason);
            Assert.Equal(file ? 42 : 0, s.GetInt("Cash"));
            // A write that can't reach the disk is expected here, so even fifty of them may not
            // log an error each. The last one, 49, must still be readable from memory.
            for (int i = 0; i < 50; i++) s.SetInt("Cash", i);
            Assert.Equal(49, s.GetInt("Cash"));
        }
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);

        ReadOnly(DbPath, false);
        ReadOnly(m_dir, false);
        using var again = SqlitePreferenceStore.OpenReadOnly(m_dir);
        // The file still gives 42 although the store last read 49, so none of the fifty writes
        // reached the disk.
        Assert.Equal(file ? 42 : 0, again.GetInt("Cash"));
    }
}
