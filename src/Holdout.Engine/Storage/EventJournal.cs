using System.Globalization;
using System.Text;
using System.Text.Json;
using Holdout.Engine.Net;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Holdout.Engine.Storage;

/// <summary>One parameter of a journal event: a text or a number under a key.</summary>
public readonly struct EventParam
{
    public readonly string key;
    public readonly string? text;
    public readonly double number;
    public bool isNumber => text is null;

    public EventParam(string key, string text) { this.key = key; this.text = text ?? ""; number = 0; }
    public EventParam(string key, double number) { this.key = key; text = null; this.number = number; }
}

/// <summary>A line for the log from the journal's writer; important ones are warnings.</summary>
public readonly record struct JournalNotice(bool important, string text);

/// <summary>One stored event, as read back.</summary>
public readonly record struct JournalRow(long id, DateTime at, string name, string paramsJson)
{
    /// <summary>The event as one JSON line: {"at":"UTC ISO-8601","name":"...","params":{...}}.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("at", EventJournal.FormatTime(at));
            w.WriteString("name", name);
            w.WritePropertyName("params");
            w.WriteRawValue(string.IsNullOrEmpty(paramsJson) ? "{}" : paramsJson);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// The analytics journal: every event with its time and parameters, kept in a table of its own in the profile
/// database (<c>events</c> in <c>profile.db</c>), or in memory for a profile kept in memory.
///
/// Appending is for the main thread and costs no allocation: an event goes into a buffer in memory, and a
/// writer thread stores the buffer as one transaction about every quarter of a second (and at
/// <see cref="Flush"/>), so a frame never waits on the disk and a process killed at any moment keeps every
/// batch handed over before it. The table keeps the newest <see cref="Cap"/> events; older ones are dropped.
///
/// When an export address is set and allowed, the writer also posts the events not yet exported, oldest first,
/// as JSON batches (<c>{"events":[...]}</c>), with a time limit, a cap on the reply's size, no redirects, and a
/// growing wait after each failure. A failed export changes nothing in the journal; its events go again later.
/// </summary>
public sealed class EventJournal : IDisposable
{
    /// <summary>Events kept in the table; the oldest are dropped past it.</summary>
    public const int Cap = 50_000;
    public const string TableName = "events";
    /// <summary>Seconds between two hand-overs to the writer.</summary>
    public const double BatchSeconds = 0.25;
    /// <summary>A buffer this full is handed over at once.</summary>
    public const int BatchEvents = 256;
    public const int ExportBatchEvents = 500;
    public const int ExportMaxBodyBytes = 256 * 1024;
    public const int ExportMaxReplyBytes = 64 * 1024;

    private readonly IJournalSink? m_sink;
    // the writer thread and a reader on the main thread (tests, printing) never use the connection at once
    private readonly object m_sinkLock = new();
    private readonly Thread m_writer;
    private readonly SemaphoreSlim m_signal = new(0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly System.Diagnostics.Stopwatch m_clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly System.Collections.Concurrent.ConcurrentQueue<JournalNotice> m_notices = new();

    private Batch m_front = new();
    private Batch? m_inbox;
    private Batch? m_empty = new();
    private double m_lastHandOver;
    private long m_handed, m_written;
    private volatile bool m_stopping;
    private bool m_disposed;
    private int m_writeFailures;

    private volatile string? m_exportAddress;
    private volatile bool m_exportAllowed;
    private int m_exportFailures;
    private double m_nextExportAt;
    private long m_exported;

    /// <summary>Events kept; <see cref="Cap"/> unless a test asks for fewer.</summary>
    internal int cap { get; set; } = Cap;

    /// <summary>Where the time of an event comes from (UTC). Read on the main thread when the event is appended.</summary>
    public Func<DateTime> clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The time limit of one export request.</summary>
    public TimeSpan exportTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Seconds between two exports when nothing failed.</summary>
    public double exportIntervalSeconds { get; set; } = 10;

    /// <summary>False when events cannot be kept (the table could not be opened).</summary>
    public bool isKept => m_sink is not null;

    /// <summary>The file the events go to, or null for a journal in memory.</summary>
    public string? filePath { get; }

    /// <summary>Events exported since the journal opened (for tests and the log).</summary>
    public long exportedCount => Interlocked.Read(ref m_exported);
    public int exportFailures => Volatile.Read(ref m_exportFailures);

    private EventJournal(IJournalSink? sink, string? path, string? notice)
    {
        m_sink = sink;
        filePath = path;
        if (notice is not null) m_notices.Enqueue(new JournalNotice(true, notice));
        m_writer = new Thread(WriterLoop) { IsBackground = true, Name = "event journal" };
        m_writer.Start();
    }

    /// <summary>The journal in <c>profile.db</c> of <paramref name="folder"/>. A table that cannot be opened gives a journal that keeps nothing and says so once (<see cref="TakeNotice"/>).</summary>
    public static EventJournal OpenFile(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), SqlitePreferenceStore.FileName);
        try
        {
            return new EventJournal(new SqliteJournalSink(path), path, null);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return new EventJournal(null, path, $"Analytics events are not kept: cannot write '{path}': {e.Message}");
        }
    }

    public static EventJournal InMemory() => new(new MemoryJournalSink(), null, null);

    /// <summary>Posts batches to <paramref name="address"/> (an http(s) address) while <paramref name="allowed"/>; null or empty stops exporting.</summary>
    public void SetExport(string? address, bool allowed)
    {
        m_exportAddress = string.IsNullOrWhiteSpace(address) ? null : address;
        m_exportAllowed = allowed;
        m_signal.Release();
    }

    /// <summary>Appends one event (main thread; no allocation).</summary>
    public void Append(string name, ReadOnlySpan<EventParam> parameters = default)
    {
        if (m_disposed || m_sink is null) return;
        m_front.Add(clock().Ticks, name, parameters);
        if (m_front.count >= BatchEvents || m_clock.Elapsed.TotalSeconds - m_lastHandOver >= BatchSeconds) HandOver();
    }

    /// <summary>Hands the buffer to the writer when a batch is due (main thread, once a frame).</summary>
    public void Tick()
    {
        if (m_front.count == 0) return;
        if (m_clock.Elapsed.TotalSeconds - m_lastHandOver >= BatchSeconds) HandOver();
    }

    private bool HandOver()
    {
        if (m_front.count == 0) return true;
        // the writer is busy with the other buffer: keep filling this one
        if (Volatile.Read(ref m_inbox) is not null || Volatile.Read(ref m_empty) is null) return false;
        var empty = Interlocked.Exchange(ref m_empty, null)!;
        m_handed++;
        Volatile.Write(ref m_inbox, m_front);
        m_front = empty;
        m_lastHandOver = m_clock.Elapsed.TotalSeconds;
        m_signal.Release();
        return true;
    }

    /// <summary>Waits, without allocating, until the writer has stored every batch handed to it (benchmarks: the time a real frame leaves it).</summary>
    public void WaitForWriter()
    {
        var spin = new SpinWait();
        while (Interlocked.Read(ref m_written) < m_handed && m_writer.IsAlive) spin.SpinOnce();
    }

    /// <summary>Writes everything appended so far and waits for it (at most <paramref name="limit"/>). True when all is written.</summary>
    public bool Flush(TimeSpan limit)
    {
        var until = m_clock.Elapsed + limit;
        while (m_front.count > 0)
        {
            if (!HandOver()) Thread.Sleep(1);
            if (m_clock.Elapsed > until) return false;
        }
        while (Interlocked.Read(ref m_written) < m_handed)
        {
            if (m_clock.Elapsed > until || !m_writer.IsAlive) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A line for the log from the writer (a journal that cannot be written, a failed export), or null.</summary>
    public JournalNotice? TakeNotice() => m_notices.TryDequeue(out var s) ? s : null;

    internal long ExportMarkForTests()
    {
        if (m_sink is null) return 0;
        lock (m_sinkLock) return m_sink.ExportMark();
    }

    /// <summary>Every stored event, oldest first.</summary>
    public IReadOnlyList<JournalRow> ReadAll()
    {
        Flush(TimeSpan.FromSeconds(5));
        if (m_sink is null) return Array.Empty<JournalRow>();
        lock (m_sinkLock) return m_sink.ReadAfter(0, int.MaxValue);
    }

    /// <summary>The events of the journal in <paramref name="folder"/>'s profile, oldest first; empty when there is none.</summary>
    public static IReadOnlyList<JournalRow> ReadFile(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), SqlitePreferenceStore.FileName);
        if (!File.Exists(path)) return Array.Empty<JournalRow>();
        return SqliteJournalSink.ReadOnly(path);
    }

    private void WriterLoop()
    {
        while (true)
        {
            int waitMs = 1000;
            if (ExportWanted()) waitMs = (int)Math.Clamp((m_nextExportAt - m_clock.Elapsed.TotalSeconds) * 1000, 0, 1000);
            try { m_signal.Wait(waitMs); } catch (ObjectDisposedException) { return; }
            var batch = Interlocked.Exchange(ref m_inbox, null);
            if (batch is not null)
            {
                Write(batch);
                batch.Clear();
                Volatile.Write(ref m_empty, batch);
                Interlocked.Increment(ref m_written);
            }
            if (m_stopping) return;
            if (ExportWanted() && m_clock.Elapsed.TotalSeconds >= m_nextExportAt) ExportOnce();
        }
    }

    private void Write(Batch batch)
    {
        if (m_sink is null) return;
        try
        {
            lock (m_sinkLock) m_sink.Write(batch, cap);
            m_writeFailures = 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // said once per run of failures; the game plays on without them
            if (m_writeFailures++ == 0)
                m_notices.Enqueue(new JournalNotice(true, $"Analytics events are not kept: writing to '{filePath ?? "memory"}' failed: {e.Message}"));
        }
    }

    private bool ExportWanted() => m_sink is not null && m_exportAllowed && m_exportAddress is not null && !m_stopping && !m_stop.IsCancellationRequested;

    private void ExportOnce()
    {
        string? address = m_exportAddress;
        if (address is null || m_sink is null) return;
        IReadOnlyList<JournalRow> rows;
        long mark;
        try
        {
            lock (m_sinkLock)
            {
                mark = m_sink.ExportMark();
                rows = m_sink.ReadAfter(mark, ExportBatchEvents);
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Fail(address, "reading the journal failed: " + e.Message);
            return;
        }
        if (rows.Count == 0)
        {
            // nothing yet: look again soon, so a short run still sends what it wrote
            m_nextExportAt = m_clock.Elapsed.TotalSeconds + Math.Min(1.0, exportIntervalSeconds);
            return;
        }
        byte[] body = ExportBody(rows, out long lastId, out int sent);
        var result = Http.PostJson(address, body, exportTimeout, ExportMaxReplyBytes, m_stop.Token);
        if (!result.ok)
        {
            if (result.outcome != HttpOutcome.Cancelled) Fail(address, result.error);
            return;
        }
        try { lock (m_sinkLock) m_sink.SetExportMark(lastId); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException) { Fail(address, "storing the export mark failed: " + e.Message); return; }
        Interlocked.Add(ref m_exported, sent);
        Volatile.Write(ref m_exportFailures, 0);
        // more waiting: go on at once; else wait for the next interval
        m_nextExportAt = m_clock.Elapsed.TotalSeconds + (rows.Count > sent || rows.Count == ExportBatchEvents ? 0 : exportIntervalSeconds);
    }

    private void Fail(string address, string why)
    {
        int n = Interlocked.Increment(ref m_exportFailures);
        double wait = Math.Pow(2, Math.Min(6, n));
        m_nextExportAt = m_clock.Elapsed.TotalSeconds + wait;
        // the first failure of a run of them is worth a warning; the rest go to the log quietly
        m_notices.Enqueue(new JournalNotice(n == 1, $"Analytics export to {Http.Describe(address)} failed ({why}); the events stay in the journal, next try in {wait:0} s"));
    }

    /// <summary>{"events":[...]} with as many rows as fit the body limit (at least one).</summary>
    internal static byte[] ExportBody(IReadOnlyList<JournalRow> rows, out long lastId, out int sent)
    {
        using var buffer = new MemoryStream();
        lastId = 0; sent = 0;
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var r in rows)
            {
                if (sent > 0 && w.BytesCommitted + w.BytesPending > ExportMaxBodyBytes) break;
                w.WriteStartObject();
                w.WriteNumber("id", r.id);
                w.WriteString("at", FormatTime(r.at));
                w.WriteString("name", r.name);
                w.WritePropertyName("params");
                w.WriteRawValue(string.IsNullOrEmpty(r.paramsJson) ? "{}" : r.paramsJson);
                w.WriteEndObject();
                lastId = r.id;
                sent++;
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static string FormatTime(DateTime utc)
        => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Bytes of a time as <see cref="FormatTime(DateTime)"/> writes it.</summary>
    internal const int TimeLength = 24;

    /// <summary><see cref="FormatTime(DateTime)"/> of a UTC time in ticks, as UTF-8 into <paramref name="into"/> (at least <see cref="TimeLength"/> bytes), without allocating. Returns the length.</summary>
    internal static int FormatTime(long ticks, Span<byte> into)
    {
        var t = new DateTime(ticks, DateTimeKind.Utc);
        Digits(into[..4], t.Year);
        into[4] = (byte)'-';
        Digits(into.Slice(5, 2), t.Month);
        into[7] = (byte)'-';
        Digits(into.Slice(8, 2), t.Day);
        into[10] = (byte)'T';
        Digits(into.Slice(11, 2), t.Hour);
        into[13] = (byte)':';
        Digits(into.Slice(14, 2), t.Minute);
        into[16] = (byte)':';
        Digits(into.Slice(17, 2), t.Second);
        into[19] = (byte)'.';
        Digits(into.Slice(20, 3), t.Millisecond);
        into[23] = (byte)'Z';
        return TimeLength;
    }

    private static void Digits(Span<byte> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (byte)('0' + value % 10);
            value /= 10;
        }
    }

    internal static string ParamsJson(Batch b, int start, int count)
    {
        var writer = new ParamsWriter();
        int length = writer.Write(b, start, count);
        return Encoding.UTF8.GetString(writer.written.Span[..length]);
    }

    /// <summary>An event's parameters as a JSON object, into a buffer kept from event to event (the writer thread's).</summary>
    internal sealed class ParamsWriter
    {
        private static readonly byte[] Empty = "{}"u8.ToArray();
        private readonly System.Buffers.ArrayBufferWriter<byte> m_buffer = new(256);
        private readonly Utf8JsonWriter m_json;

        public ParamsWriter() => m_json = new Utf8JsonWriter(m_buffer);

        /// <summary>What the last <see cref="Write"/> wrote, from its start.</summary>
        public ReadOnlyMemory<byte> written { get; private set; }

        /// <summary>Writes the object of <paramref name="count"/> parameters from <paramref name="start"/>; returns its length in bytes.</summary>
        public int Write(Batch b, int start, int count)
        {
            if (count == 0)
            {
                written = Empty;
                return Empty.Length;
            }
            m_buffer.ResetWrittenCount();
            m_json.Reset(m_buffer);
            m_json.WriteStartObject();
            Span<char> text = stackalloc char[32];
            for (int i = start; i < start + count; i++)
            {
                ref readonly var p = ref b.parameters[i];
                if (!p.isNumber) m_json.WriteString(p.key, p.text);
                else if (double.IsFinite(p.number)) m_json.WriteNumber(p.key, p.number);
                else
                {
                    // JSON has no infinities: kept as text ("NaN", "Infinity", "-Infinity")
                    p.number.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
                    m_json.WriteString(p.key, text[..n]);
                }
            }
            m_json.WriteEndObject();
            m_json.Flush();
            written = m_buffer.WrittenMemory;
            return m_buffer.WrittenCount;
        }
    }

    /// <summary>Writes what is pending, stops the writer and closes the table.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        // an export in flight gives up at once, so the last batch is written without waiting for it
        m_stop.Cancel();
        Flush(TimeSpan.FromSeconds(5));
        m_disposed = true;
        m_stopping = true;
        m_signal.Release();
        m_writer.Join(TimeSpan.FromSeconds(10));
        if (m_sink is not null) lock (m_sinkLock) m_sink.Dispose();
    }

    /// <summary>A buffer of events in parallel arrays, reused; it grows only when a batch is larger than any before.</summary>
    internal sealed class Batch
    {
        public long[] ticks = new long[BatchEvents];
        public string[] names = new string[BatchEvents];
        public int[] paramStart = new int[BatchEvents];
        public int[] paramCount = new int[BatchEvents];
        public EventParam[] parameters = new EventParam[BatchEvents];
        public int count, paramTotal;

        public void Add(long at, string name, ReadOnlySpan<EventParam> ps)
        {
            if (count == ticks.Length)
            {
                int n = count * 2;
                Array.Resize(ref ticks, n); Array.Resize(ref names, n);
                Array.Resize(ref paramStart, n); Array.Resize(ref paramCount, n);
            }
            if (paramTotal + ps.Length > parameters.Length)
                Array.Resize(ref parameters, Math.Max(parameters.Length * 2, paramTotal + ps.Length));
            ticks[count] = at;
            names[count] = name;
            paramStart[count] = paramTotal;
            paramCount[count] = ps.Length;
            ps.CopyTo(parameters.AsSpan(paramTotal));
            paramTotal += ps.Length;
            count++;
        }

        public void Clear()
        {
            Array.Clear(names, 0, count);
            Array.Clear(parameters, 0, paramTotal);
            count = 0;
            paramTotal = 0;
        }
    }
}

/// <summary>Where the writer thread keeps events.</summary>
internal interface IJournalSink : IDisposable
{
    void Write(EventJournal.Batch batch, int cap);
    IReadOnlyList<JournalRow> ReadAfter(long id, int max);
    long ExportMark();
    void SetExportMark(long id);
}

internal sealed class MemoryJournalSink : IJournalSink
{
    private readonly List<JournalRow> m_rows = new();
    private long m_next = 1, m_mark;

    public void Write(EventJournal.Batch b, int cap)
    {
        lock (m_rows)
        {
            for (int i = 0; i < b.count; i++)
                m_rows.Add(new JournalRow(m_next++, new DateTime(b.ticks[i], DateTimeKind.Utc), b.names[i], EventJournal.ParamsJson(b, b.paramStart[i], b.paramCount[i])));
            if (m_rows.Count > cap) m_rows.RemoveRange(0, m_rows.Count - cap);
        }
    }

    public IReadOnlyList<JournalRow> ReadAfter(long id, int max)
    {
        lock (m_rows) return m_rows.Where(r => r.id > id).Take(max).ToList();
    }

    public long ExportMark() { lock (m_rows) return m_mark; }
    public void SetExportMark(long id) { lock (m_rows) m_mark = Math.Max(m_mark, id); }
    public void Dispose() { }
}

/// <summary>
/// The journal's own tables in the profile database, on a connection of their own (the writer thread's):
/// <c>events</c> (id, at, name, params) and <c>events_export</c> (the last id exported).
/// </summary>
internal sealed class SqliteJournalSink : IJournalSink
{
    private const string CreateSql =
        "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, at TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS events_export (id INTEGER PRIMARY KEY CHECK (id = 1), last_id INTEGER NOT NULL);";

    private readonly SqliteConnection m_connection;
    private readonly sqlite3_stmt m_begin, m_insert, m_trim, m_commit, m_rollback;
    private readonly byte[] m_atBytes = new byte[EventJournal.TimeLength];
    private byte[] m_nameBytes = new byte[256];
    private readonly EventJournal.ParamsWriter m_paramsJson = new();

    public SqliteJournalSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        m_connection = Open(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            Exec(m_connection, "PRAGMA journal_mode = WAL");
            Exec(m_connection, "PRAGMA synchronous = NORMAL");
            Exec(m_connection, CreateSql);
            var db = m_connection.Handle!;
            m_begin = Prepare(db, "BEGIN");
            m_insert = Prepare(db, "INSERT INTO events(at, name, params) VALUES (?1, ?2, ?3)");
            m_trim = Prepare(db, "DELETE FROM events WHERE id <= (SELECT max(id) FROM events) - ?1");
            m_commit = Prepare(db, "COMMIT");
            m_rollback = Prepare(db, "ROLLBACK");
        }
        catch
        {
            DisposeStatements();
            m_connection.Dispose();
            throw;
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 10 }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Stores a batch as one transaction. It runs on the writer thread for every batch of the game, so it goes to
    /// SQLite's own statements, prepared once, with the texts encoded into buffers kept from batch to batch: a
    /// batch allocates nothing once the buffers have grown to the longest event.
    /// </summary>
    public void Write(EventJournal.Batch b, int cap)
    {
        var db = m_connection.Handle!;
        try
        {
            Step(db, m_begin);
            for (int i = 0; i < b.count; i++)
            {
                int atLength = EventJournal.FormatTime(b.ticks[i], m_atBytes);
                int nameLength = Encode(b.names[i], ref m_nameBytes);
                int paramsLength = m_paramsJson.Write(b, b.paramStart[i], b.paramCount[i]);
                Check(db, raw.sqlite3_bind_text(m_insert, 1, m_atBytes.AsSpan(0, atLength)));
                Check(db, raw.sqlite3_bind_text(m_insert, 2, m_nameBytes.AsSpan(0, nameLength)));
                Check(db, raw.sqlite3_bind_text(m_insert, 3, m_paramsJson.written.Span[..paramsLength]));
                Step(db, m_insert);
            }
            Check(db, raw.sqlite3_bind_int64(m_trim, 1, cap));
            Step(db, m_trim);
            Step(db, m_commit);
        }
        finally
        {
            // a batch that failed halfway leaves nothing behind it
            if (raw.sqlite3_get_autocommit(db) == 0) { raw.sqlite3_step(m_rollback); raw.sqlite3_reset(m_rollback); }
            raw.sqlite3_clear_bindings(m_insert);
        }
    }

    private static int Encode(string text, ref byte[] buffer)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (most > buffer.Length) buffer = new byte[Math.Max(most, buffer.Length * 2)];
        return Encoding.UTF8.GetBytes(text, buffer);
    }

    private static void Step(sqlite3 db, sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) throw Failure(db, rc);
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(db, rc);
    }

    private static SqliteException Failure(sqlite3 db, int rc)
        => new(raw.sqlite3_errmsg(db).utf8_to_string() ?? raw.sqlite3_errstr(rc).utf8_to_string() ?? "SQLite error " + rc, rc);

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw Failure(db, rc);
        }
        return statement;
    }

    public IReadOnlyList<JournalRow> ReadAfter(long id, int max) => Read(m_connection, id, max);

    private static List<JournalRow> Read(SqliteConnection c, long id, int max)
    {
        var rows = new List<JournalRow>();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, at, name, params FROM events WHERE id > $id ORDER BY id LIMIT $max";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$max", max);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var at = DateTime.TryParse(r.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : default;
            rows.Add(new JournalRow(r.GetInt64(0), at, r.GetString(2), r.GetString(3)));
        }
        return rows;
    }

    public long ExportMark()
    {
        using var cmd = m_connection.CreateCommand();
        cmd.CommandText = "SELECT last_id FROM events_export WHERE id = 1";
        return cmd.ExecuteScalar() is long l ? l : 0;
    }

    public void SetExportMark(long id)
    {
        using var cmd = m_connection.CreateCommand();
        cmd.CommandText = "INSERT INTO events_export(id, last_id) VALUES (1, $id) ON CONFLICT(id) DO UPDATE SET last_id = max(last_id, excluded.last_id)";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The events of a profile file without writing to it; empty when it holds no journal.</summary>
    public static IReadOnlyList<JournalRow> ReadOnly(string path)
    {
        using var c = Open(path, SqliteOpenMode.ReadOnly);
        using (var check = c.CreateCommand())
        {
            check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
            if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return Array.Empty<JournalRow>();
        }
        return Read(c, 0, int.MaxValue);
    }

    private void DisposeStatements()
    {
        m_begin?.Dispose();
        m_insert?.Dispose();
        m_trim?.Dispose();
        m_commit?.Dispose();
        m_rollback?.Dispose();
    }

    public void Dispose()
    {
        DisposeStatements();
        m_connection.Dispose();
    }
}
