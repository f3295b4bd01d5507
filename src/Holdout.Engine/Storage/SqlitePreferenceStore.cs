using System.Globalization;
using Holdout.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Holdout.Engine.Storage;

/// <summary>
/// The profile on disk: <c>profile.db</c>, one row per key (key, type, value). Every write is its own
/// committed transaction in the write-ahead log, so a process killed right after a write keeps it (the log
/// is synced at checkpoints, which keeps a write near 20 µs instead of a disk flush each). Reads come
/// from a copy in memory loaded at open. A file that is not a readable store is moved aside, never
/// overwritten, and a fresh profile starts.
/// </summary>
public sealed class SqlitePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "profile.db";

    private readonly SqliteConnection m_connection;
    private readonly SqliteCommand m_upsert;
    private readonly SqliteParameter m_key, m_type, m_value;
    private bool m_disposed;

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged store found at open was moved (null when the file was fine or new).</summary>
    public string? DamagedFileMovedTo { get; private set; }

    private SqlitePreferenceStore(string path, SqliteConnection connection)
    {
        FilePath = path;
        m_connection = connection;
        m_upsert = connection.CreateCommand();
        m_upsert.CommandText = "INSERT INTO prefs(key, type, value) VALUES ($key, $type, $value) " +
                               "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        m_key = m_upsert.Parameters.Add("$key", SqliteType.Text);
        m_type = m_upsert.Parameters.Add("$type", SqliteType.Text);
        m_value = new SqliteParameter { ParameterName = "$value" };
        m_upsert.Parameters.Add(m_value);
        m_upsert.Prepare();
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>, creating the folder. A damaged file is renamed to
    /// <c>profile.db.damaged-&lt;UTC yyyyMMddHHmmss&gt;</c>; the log and standard error name both paths.
    /// Errors that say nothing about the file's content (no permission, locked) are thrown, and nothing is moved.
    /// </summary>
    public static SqlitePreferenceStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            return Load(path);
        }
        catch (DamagedStoreException e)
        {
            string movedTo = MoveAside(path);
            string message = $"Profile store '{path}' is not readable ({e.Message}); moved it to '{movedTo}' and started a fresh profile.";
            Log.Warning(message);
            Console.Error.WriteLine(message);
            var fresh = Load(path);
            fresh.DamagedFileMovedTo = movedTo;
            return fresh;
        }
    }

    private static SqliteConnection Connect(string path)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        return c;
    }

    private static SqlitePreferenceStore Load(string path)
    {
        var connection = Connect(path);
        bool validated = false;
        try
        {
            try
            {
                // nothing is written until the file has proved to be a readable store
                using (var check = connection.CreateCommand())
                {
                    check.CommandText = "PRAGMA quick_check";
                    var result = check.ExecuteScalar() as string;
                    if (result != "ok") throw new DamagedStoreException($"integrity check: {result}");
                }
                var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
                if (HasPrefsTable(connection)) ReadAll(connection, values);
                validated = true;

                // WAL with NORMAL sync: a commit is in the log file before the call returns, so it survives the
                // process dying at any point; only a power cut can lose the last commits (never the file)
                Exec(connection, "PRAGMA journal_mode = WAL");
                Exec(connection, "PRAGMA synchronous = NORMAL");
                Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
                var store = new SqlitePreferenceStore(path, connection);
                foreach (var (k, v) in values) store.m_values[k] = v;
                return store;
            }
            catch (SqliteException e) when (!validated && IsAboutContent(e))
            {
                throw new DamagedStoreException(e.Message);
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // not a database, corrupt, or a table that is not ours (missing columns): the file itself is the problem
    private static bool IsAboutContent(SqliteException e) => e.SqliteErrorCode is 26 or 11 or 1;

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static bool HasPrefsTable(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private static void ReadAll(SqliteConnection connection, Dictionary<string, Entry> values)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value, typeof(value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) throw new DamagedStoreException("row with an empty key");
            string key = r.GetString(0);
            string type = r.IsDBNull(1) ? "" : r.GetString(1);
            string stored = r.GetString(3);
            Entry e;
            switch (type)
            {
                case "int":
                    if (stored != "integer") throw BadRow(key, type, stored);
                    long l = r.GetInt64(2);
                    if (l < int.MinValue || l > int.MaxValue) throw new DamagedStoreException($"key '{key}': int value {l} is out of range");
                    e = new Entry((int)l);
                    break;
                case "float":
                    // SQLite keeps NaN as NULL
                    if (stored == "null") e = new Entry(float.NaN);
                    else if (stored is "real" or "integer") e = new Entry((float)r.GetDouble(2));
                    else throw BadRow(key, type, stored);
                    break;
                case "string":
                    if (stored != "text") throw BadRow(key, type, stored);
                    e = new Entry(r.GetString(2));
                    break;
                default:
                    throw new DamagedStoreException($"key '{key}': unknown type '{type}' (must be int, float or string)");
            }
            values[key] = e;
        }
    }

    private static DamagedStoreException BadRow(string key, string type, string stored)
        => new($"key '{key}': a {type} holds a value stored as {stored}");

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

    internal override void Put(string key, Entry e)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        m_key.Value = key;
        switch (e.kind)
        {
            case PrefKind.Int: m_type.Value = "int"; m_value.Value = e.i; break;
            case PrefKind.Float: m_type.Value = "float"; m_value.Value = float.IsNaN(e.f) ? DBNull.Value : (double)e.f; break;
            default: m_type.Value = "string"; m_value.Value = e.s!; break;
        }
        try
        {
            m_upsert.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            // the value stays for this session; the log says it did not reach the disk
            Log.Error($"Profile write of '{key}' to '{FilePath}' failed: {ex.Message}");
        }
        base.Put(key, e);
    }

    public override void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_upsert.Dispose();
        m_connection.Dispose();
    }

    private sealed class DamagedStoreException(string message) : Exception(message);
}
