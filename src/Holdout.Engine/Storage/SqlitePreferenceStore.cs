using System.Globalization;
using Holdout.Engine.Core;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Holdout.Engine.Storage;

/// <summary>
/// The profile on disk: <c>profile.db</c>, one row per key (key, type, value). Every write outside a group is its
/// own committed transaction in the write-ahead log, and a group (<see cref="MemoryPreferenceStore.BeginTransaction"/>)
/// is one transaction, so a process killed at any point keeps what was committed and nothing of a group cut short
/// (the log is synced at checkpoints, which keeps a write near 20 µs instead of a disk flush each). Reads come
/// from a copy in memory loaded at open.
///
/// At open: a row its key's kind cannot hold (a number too large for an int, text under an int, an unknown type,
/// an overlong text) is skipped with a warning and the rest is kept; a file that is not a readable store, or whose
/// <c>prefs</c> table has the wrong shape, is moved aside, never overwritten, and a fresh profile starts. A profile
/// that cannot be written (read-only file or folder) is read as it is and kept in memory only
/// (<see cref="ReadOnlyReason"/>). One process at a time may open a profile for writing (a lock file beside it).
/// </summary>
public sealed class SqlitePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "profile.db";
    public const string LockFileName = "profile.db.lock";
    /// <summary>Longest string value read (characters); a longer one is skipped at open.</summary>
    public const int MaxStringLength = 64 * 1024;

    private readonly SqliteConnection? m_connection;
    // the write is a statement prepared once and bound in place: a counter saved on every kill allocates nothing
    private readonly sqlite3_stmt? m_upsert;
    // a group's statements, prepared once as well: the counters of a kill are saved as one group
    private readonly sqlite3_stmt? m_begin, m_commit, m_rollback;
    private readonly int m_keyIndex, m_typeIndex, m_valueIndex;
    private readonly Dictionary<string, byte[]> m_keyBytes = new(StringComparer.Ordinal);
    private const int KeyBytesBound = 4096;
    private static readonly byte[] s_int = "int"u8.ToArray(), s_float = "float"u8.ToArray(), s_string = "string"u8.ToArray();
    private FileStream? m_lock;
    private bool m_disposed;
    private readonly Checkpointer? m_checkpointer;
    private int m_commitsSinceCheckpoint;
    private bool m_checkpointsOnMainThread;
    /// <summary>Commits between two checkpoints asked of the checkpoint thread (each adds a page or two to the log).</summary>
    internal const int CommitsPerCheckpoint = 100;

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged store found at open was moved (null when the file was fine or new).</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <summary>Why nothing is saved, when the profile cannot be written; null when it can.</summary>
    public string? ReadOnlyReason { get; private set; }

    public bool IsReadOnly => ReadOnlyReason is not null;

    /// <summary>Called after each write has reached the file (tests cut the process short here).</summary>
    internal Action<string>? AfterWrite;

    private SqlitePreferenceStore(string path, SqliteConnection? connection, bool writable)
    {
        FilePath = path;
        m_connection = connection;
        if (connection is null || !writable) return;
        const string upsert = "INSERT INTO prefs(key, type, value) VALUES ($key, $type, $value) " +
                              "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        int rc = raw.sqlite3_prepare_v2(connection.Handle, upsert, out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
        m_upsert = stmt;
        m_begin = Prepare(connection, "BEGIN IMMEDIATE");
        m_commit = Prepare(connection, "COMMIT");
        m_rollback = Prepare(connection, "ROLLBACK");
        m_keyIndex = raw.sqlite3_bind_parameter_index(stmt, "$key");
        m_typeIndex = raw.sqlite3_bind_parameter_index(stmt, "$type");
        m_valueIndex = raw.sqlite3_bind_parameter_index(stmt, "$value");
        // the log is copied into the file, and the disk synced, by a thread of its own: on a busy disk a sync
        // takes milliseconds to a tenth of a second, which a write made in the middle of play must not wait for
        Exec(connection, "PRAGMA wal_autocheckpoint = 0");
        m_checkpointer = new Checkpointer(path);
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/> for playing, creating the folder. A damaged file is
    /// renamed to <c>profile.db.damaged-&lt;UTC yyyyMMddHHmmss&gt;</c>; a warning in the log names both paths.
    /// A profile that cannot be written opens read-only (see <see cref="ReadOnlyReason"/>).
    /// </summary>
    /// <exception cref="ProfileInUseException">another process has the profile open</exception>
    /// <exception cref="ProfileException">the profile is damaged and cannot be moved aside, or cannot be read at all</exception>
    public static SqlitePreferenceStore Open(string folder)
    {
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OpenReadOnlyFallback(path, $"the folder '{full}' cannot be created ({e.Message})");
        }

        var lockFile = TakeLock(full);
        try
        {
            var store = OpenWritable(path);
            store.m_lock = lockFile;
            return store;
        }
        catch (NotWritableException e)
        {
            var store = OpenReadOnlyFallback(path, e.Message);
            store.m_lock = lockFile;
            return store;
        }
        catch
        {
            lockFile?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the store read-only, as it is on disk: nothing is created, moved, locked or written (printing the
    /// profile while the game runs). A missing file is an empty store.
    /// </summary>
    /// <exception cref="ProfileException">the file is not a readable store</exception>
    public static SqlitePreferenceStore OpenReadOnly(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        if (!File.Exists(path)) return new SqlitePreferenceStore(path, null, writable: false) { ReadOnlyReason = "opened read-only" };
        try
        {
            var store = LoadReadOnly(path);
            store.ReadOnlyReason = "opened read-only";
            return store;
        }
        catch (DamagedStoreException e)
        {
            throw new ProfileException($"the profile '{path}' is damaged ({e.Message})");
        }
    }

    // ---- opening ----

    private static FileStream? TakeLock(string folder)
    {
        string lockPath = Path.Combine(folder, LockFileName);
        try
        {
            // an exclusive lock held while the process lives; the kernel lets go of it however the process ends
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            // a folder nobody may write to: the profile opens read-only, and readers need no lock
            return null;
        }
        catch (IOException e) when (File.Exists(lockPath))
        {
            throw new ProfileInUseException(folder, e.Message);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static SqlitePreferenceStore OpenWritable(string path)
    {
        try
        {
            return LoadWritable(path);
        }
        catch (DamagedStoreException e)
        {
            string movedTo;
            try
            {
                movedTo = MoveAside(path);
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                throw new ProfileException($"the profile '{path}' is damaged ({e.Message}) and cannot be moved aside ({m.Message})");
            }
            string message = $"Profile store '{path}' is not readable ({e.Message}); moved it to '{movedTo}' and started a fresh profile.";
            Log.Warning(message);
            var fresh = LoadWritable(path);
            fresh.DamagedFileMovedTo = movedTo;
            return fresh;
        }
    }

    private static SqlitePreferenceStore OpenReadOnlyFallback(string path, string reason)
    {
        SqlitePreferenceStore store;
        if (!File.Exists(path))
            store = new SqlitePreferenceStore(path, null, writable: false);
        else
        {
            try
            {
                store = LoadReadOnly(path);
            }
            catch (DamagedStoreException e)
            {
                throw new ProfileException($"the profile '{path}' is damaged ({e.Message}) and cannot be moved aside: {reason}");
            }
        }
        store.ReadOnlyReason = reason;
        Log.Info($"Profile '{path}' opened read-only: {reason}");
        return store;
    }

    /// <summary>How long a write waits for a lock held by another connection before it is given up.</summary>
    private const int BusyWaitMs = 5000;

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            // statements run straight on the handle get no retry from the connection's own commands: a lock held for
            // a moment elsewhere (the checkpoint thread, another copy of the game) is waited for, not a lost write
            raw.sqlite3_busy_timeout(c.Handle, BusyWaitMs);
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    /// <summary>Why a profile cannot be written, in words a player can act on.</summary>
    private static NotWritableException NotWritable(string path, SqliteException e) => new(e.SqliteErrorCode switch
    {
        8 => $"the file '{path}' is read-only",
        14 when !File.Exists(path) => $"the folder '{Path.GetDirectoryName(path)}' cannot be written, so '{FileName}' cannot be made there",
        14 => $"the folder '{Path.GetDirectoryName(path)}' cannot be written, and '{FileName}' needs its journal beside it",
        _ => $"'{path}' cannot be written ({e.Message})",
    });

    // SQLite result codes that say the file or its folder may not be written, rather than anything about its content
    private static bool IsAboutWriting(SqliteException e) => e.SqliteErrorCode is 3 or 8 or 14 or 23;

    // not a database, corrupt, or a table that is not ours: the file itself is the problem
    private static bool IsAboutContent(SqliteException e) => e.SqliteErrorCode is 26 or 11 or 1;

    private static SqlitePreferenceStore LoadWritable(string path)
    {
        SqliteConnection connection;
        try
        {
            connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        }
        catch (SqliteException e) when (IsAboutWriting(e))
        {
            throw NotWritable(path, e);
        }
        try
        {
            Dictionary<string, Entry> values;
            try
            {
                // nothing is written until the file has proved to be a readable store
                values = ReadStore(connection, path);
            }
            catch (SqliteException e) when (IsAboutContent(e))
            {
                throw new DamagedStoreException(e.Message);
            }
            catch (SqliteException e) when (IsAboutWriting(e))
            {
                // its write-ahead log cannot be made beside it
                throw NotWritable(path, e);
            }

            try
            {
                // WAL with NORMAL sync: a commit is in the log file before the call returns, so it survives the
                // process dying at any point; only a power cut can lose the last commits (never the file)
                Exec(connection, "PRAGMA journal_mode = WAL");
                Exec(connection, "PRAGMA synchronous = NORMAL");
                Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
                // a write that changes nothing, to learn now (not at the first win) whether writes reach the file
                Exec(connection, "BEGIN IMMEDIATE");
                using (var probe = connection.CreateCommand())
                {
                    probe.CommandText = "UPDATE prefs SET key = key WHERE 0";
                    probe.ExecuteNonQuery();
                }
                Exec(connection, "PRAGMA user_version = " + Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                Exec(connection, "COMMIT");
            }
            catch (SqliteException e) when (IsAboutWriting(e))
            {
                throw NotWritable(path, e);
            }
            var store = new SqlitePreferenceStore(path, connection, writable: true);
            foreach (var (k, v) in values) store.m_values[k] = v;
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqlitePreferenceStore LoadReadOnly(string path)
    {
        SqliteConnection? connection = null;
        try
        {
            try
            {
                connection = Connect(path, SqliteOpenMode.ReadOnly);
                var values = ReadStore(connection, path);
                return Fill(new SqlitePreferenceStore(path, connection, writable: false), values);
            }
            catch (SqliteException e) when (IsAboutWriting(e) || e.SqliteErrorCode == 10)
            {
                // a write-ahead log needs its shared-memory file beside the profile; with a folder that cannot
                // be written, read the file as a snapshot instead
                connection?.Dispose();
                connection = Connect("file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1", SqliteOpenMode.ReadOnly);
                var values = ReadStore(connection, path);
                return Fill(new SqlitePreferenceStore(path, connection, writable: false), values);
            }
        }
        catch (SqliteException e) when (IsAboutContent(e))
        {
            connection?.Dispose();
            throw new DamagedStoreException(e.Message);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    private static SqlitePreferenceStore Fill(SqlitePreferenceStore store, Dictionary<string, Entry> values)
    {
        foreach (var (k, v) in values) store.m_values[k] = v;
        return store;
    }

    /// <summary>Checks the file and reads every row it can use.</summary>
    private static Dictionary<string, Entry> ReadStore(SqliteConnection connection, string path)
    {
        var result = Scalar(connection, "PRAGMA quick_check") as string;
        if (result != "ok") throw new DamagedStoreException($"integrity check: {result}");
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (CheckShape(connection)) ReadAll(connection, path, values);
        return values;
    }

    /// <summary>
    /// True when the store has its <c>prefs</c> table, false when it has none yet (a new file); a <c>prefs</c> that
    /// is not a table of one row per key is damage.
    /// </summary>
    private static bool CheckShape(SqliteConnection c)
    {
        var kind = Scalar(c, "SELECT type FROM sqlite_master WHERE name = 'prefs'") as string;
        if (kind is null) return false;
        if (kind != "table") throw new DamagedStoreException($"'prefs' is a {kind}, not a table");
        bool key = false, type = false, value = false;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('prefs')";
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                switch (r.GetString(0))
                {
                    case "key": key = r.GetInt64(1) == 1; break;
                    case "type": type = true; break;
                    case "value": value = true; break;
                }
            }
        }
        if (!key || Convert.ToInt64(Scalar(c, "SELECT count(*) FROM pragma_table_info('prefs') WHERE pk > 0"), CultureInfo.InvariantCulture) != 1)
            throw new DamagedStoreException("table 'prefs' does not have 'key' as its primary key");
        if (!type || !value) throw new DamagedStoreException("table 'prefs' lacks its 'type' or 'value' column");
        return true;
    }

    private static void ReadAll(SqliteConnection connection, string path, Dictionary<string, Entry> values)
    {
        using var cmd = connection.CreateCommand();
        // an overlong text is not read at all: its length is enough to skip it
        cmd.CommandText = "SELECT key, type, CASE WHEN typeof(value) IN ('text', 'blob') AND length(value) > $max THEN NULL ELSE value END, " +
                          "typeof(value), length(value) FROM prefs";
        cmd.Parameters.AddWithValue("$max", MaxStringLength);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.GetFieldType(0) != typeof(string))
            {
                Skip(path, "a row without a text key");
                continue;
            }
            string key = r.GetString(0);
            string type = r.IsDBNull(1) ? "" : Convert.ToString(r.GetValue(1), CultureInfo.InvariantCulture) ?? "";
            string stored = r.GetString(3);
            switch (type)
            {
                case "int":
                    if (stored != "integer") { Skip(path, $"key '{key}': an int holds a value stored as {stored}; it reads as its default"); break; }
                    long l = r.GetInt64(2);
                    if (l < int.MinValue || l > int.MaxValue)
                    {
                        int clamped = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                        Skip(path, $"key '{key}': {l} does not fit an int; it reads as {clamped}");
                        values[key] = new Entry(clamped);
                    }
                    else values[key] = new Entry((int)l);
                    break;
                case "float":
                    // SQLite keeps NaN as NULL
                    if (stored == "null") values[key] = new Entry(float.NaN);
                    else if (stored is "real" or "integer") values[key] = new Entry((float)r.GetDouble(2));
                    else Skip(path, $"key '{key}': a float holds a value stored as {stored}; it reads as its default");
                    break;
                case "string":
                    if (stored != "text") Skip(path, $"key '{key}': a string holds a value stored as {stored}; it reads as its default");
                    else if (r.IsDBNull(2)) Skip(path, $"key '{key}': a string of {r.GetInt64(4)} characters is longer than {MaxStringLength}; it reads as its default");
                    else values[key] = new Entry(r.GetString(2));
                    break;
                default:
                    Skip(path, $"key '{key}': unknown type '{type}' (must be int, float or string); it reads as its default");
                    break;
            }
        }
    }

    private static void Skip(string path, string what) => Log.Warning($"Profile '{path}': {what}");

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target, overwrite: false);
        // a journal left beside the damaged file must not be replayed into the fresh one
        foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
        {
            string side = path + suffix;
            if (File.Exists(side)) File.Move(side, target + suffix, overwrite: false);
        }
        return target;
    }

    // ---- writing ----

    internal override void Put(string key, Entry e)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_upsert is not null)
        {
            var stmt = m_upsert;
            raw.sqlite3_reset(stmt);
            raw.sqlite3_bind_text(stmt, m_keyIndex, KeyBytes(key));
            switch (e.kind)
            {
                case PrefKind.Int:
                    raw.sqlite3_bind_text(stmt, m_typeIndex, s_int);
                    raw.sqlite3_bind_int64(stmt, m_valueIndex, e.i);
                    break;
                case PrefKind.Float:
                    raw.sqlite3_bind_text(stmt, m_typeIndex, s_float);
                    if (float.IsNaN(e.f)) raw.sqlite3_bind_null(stmt, m_valueIndex);
                    else raw.sqlite3_bind_double(stmt, m_valueIndex, e.f);
                    break;
                default:
                    raw.sqlite3_bind_text(stmt, m_typeIndex, s_string);
                    raw.sqlite3_bind_text(stmt, m_valueIndex, e.s!);
                    break;
            }
            int rc = raw.sqlite3_step(stmt);
            raw.sqlite3_reset(stmt);
            // the value stays for this session; the log says it did not reach the disk
            if (rc != raw.SQLITE_DONE)
                Log.Error($"Profile write of '{key}' to '{FilePath}' failed: {raw.sqlite3_errmsg(m_connection!.Handle).utf8_to_string()}");
            else if (!m_inSqlTransaction) Committed();
        }
        base.Put(key, e);
        AfterWrite?.Invoke(key);
    }

    private static sqlite3_stmt Prepare(SqliteConnection connection, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
        return stmt;
    }

    /// <summary>Runs a prepared statement that returns no rows; on failure, the reason.</summary>
    private string? Run(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        string? why = rc == raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(m_connection!.Handle).utf8_to_string();
        raw.sqlite3_reset(stmt);
        return why;
    }

    // counts a commit toward the next checkpoint; a checkpoint thread that failed hands checkpoints back to the
    // writes themselves, so the log never grows without end
    private void Committed()
    {
        if (m_checkpointer is null || m_checkpointsOnMainThread) return;
        if (m_checkpointer.Failure is { } why)
        {
            m_checkpointsOnMainThread = true;
            Log.Warning($"Profile '{FilePath}': the checkpoint thread stopped ({why}); writes checkpoint the log themselves");
            try { Exec(m_connection!, "PRAGMA wal_autocheckpoint = 1000"); }
            catch (SqliteException ex) { Log.Error($"Profile '{FilePath}': {ex.Message}"); }
            return;
        }
        if (++m_commitsSinceCheckpoint < CommitsPerCheckpoint) return;
        m_commitsSinceCheckpoint = 0;
        m_checkpointer.Request();
    }

    /// <summary>Checkpoints done by the checkpoint thread (tests).</summary>
    internal int CheckpointsDone => m_checkpointer?.Done ?? 0;

    /// <summary>Waits until the checkpoint thread has nothing left to do (tests).</summary>
    internal void WaitForCheckpoints() => m_checkpointer?.WaitIdle();

    private sealed class Checkpointer : IDisposable
    {
        private readonly string m_path;
        private readonly object m_gate = new();
        private readonly Thread m_thread;
        private bool m_requested, m_busy, m_stop;
        private volatile string? m_failure;
        private int m_done;

        public Checkpointer(string path)
        {
            m_path = path;
            m_thread = new Thread(Run) { IsBackground = true, Name = "profile checkpoint" };
            m_thread.Start();
        }

        public string? Failure => m_failure;
        public int Done => Volatile.Read(ref m_done);

        public void Request()
        {
            lock (m_gate) { m_requested = true; Monitor.PulseAll(m_gate); }
        }

        public void WaitIdle()
        {
            lock (m_gate) while ((m_requested || m_busy) && m_failure is null && !m_stop) Monitor.Wait(m_gate);
        }

        private void Run()
        {
            SqliteConnection? c = null;
            try
            {
                while (true)
                {
                    lock (m_gate)
                    {
                        while (!m_requested && !m_stop) Monitor.Wait(m_gate);
                        if (m_stop) return;
                        m_requested = false;
                        m_busy = true;
                    }
                    try
                    {
                        c ??= Connect(m_path, SqliteOpenMode.ReadWrite);
                        // passive: copies what it can without holding up a write on the main thread
                        Exec(c, "PRAGMA wal_checkpoint(PASSIVE)");
                        Interlocked.Increment(ref m_done);
                    }
                    catch (SqliteException e)
                    {
                        m_failure = e.Message;
                        return;
                    }
                    finally
                    {
                        lock (m_gate) { m_busy = false; Monitor.PulseAll(m_gate); }
                    }
                }
            }
            finally
            {
                c?.Dispose();
                lock (m_gate) { m_busy = false; Monitor.PulseAll(m_gate); }
            }
        }

        public void Dispose()
        {
            lock (m_gate) { m_stop = true; Monitor.PulseAll(m_gate); }
            m_thread.Join();
        }
    }

    private byte[] KeyBytes(string key)
    {
        if (m_keyBytes.TryGetValue(key, out var b)) return b;
        b = System.Text.Encoding.UTF8.GetBytes(key);
        if (m_keyBytes.Count < KeyBytesBound) m_keyBytes[key] = b;
        return b;
    }

    private bool m_inSqlTransaction;

    internal override void OnBegin()
    {
        if (m_upsert is null) return;
        if (Run(m_begin!) is { } why)
        {
            Log.Error($"Profile '{FilePath}': cannot start a transaction ({why}); its writes are kept one by one");
            return;
        }
        m_inSqlTransaction = true;
    }

    internal override void OnCommit()
    {
        if (!m_inSqlTransaction) return;
        m_inSqlTransaction = false;
        if (Run(m_commit!) is { } why)
        {
            Log.Error($"Profile '{FilePath}': the last group of writes did not reach the disk ({why})");
            Run(m_rollback!);
            return;
        }
        Committed();
    }

    internal override void OnRollback()
    {
        if (!m_inSqlTransaction) return;
        m_inSqlTransaction = false;
        if (Run(m_rollback!) is { } why) Log.Error($"Profile '{FilePath}': rollback failed ({why})");
    }

    public override void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        // an open group is not kept: the file stays as it was before it
        if (m_inSqlTransaction) OnRollback();
        // the checkpoint thread's connection closes first: the last connection's close checkpoints the log away
        m_checkpointer?.Dispose();
        m_upsert?.Dispose();
        m_begin?.Dispose();
        m_commit?.Dispose();
        m_rollback?.Dispose();
        m_connection?.Dispose();
        m_lock?.Dispose();
        m_lock = null;
    }

    private sealed class DamagedStoreException(string message) : Exception(message);
    private sealed class NotWritableException(string message) : Exception(message);
}

/// <summary>A profile that cannot be used at all; the message says which and why.</summary>
public class ProfileException(string message) : Exception(message);

/// <summary>Another process has the profile open for writing.</summary>
public sealed class ProfileInUseException(string folder, string detail)
    : ProfileException($"the profile in '{folder}' is already open in another Holdout")
{
    public string Folder { get; } = folder;
    /// <summary>What the system said when the lock was refused.</summary>
    public string Detail { get; } = detail;
}
