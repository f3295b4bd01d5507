/*
 * Runs EventJournal against a real SQLite profile in a temporary folder that belongs to one test
 * alone. Most tests append numbered events with LogTen, call Flush so that they reach storage,
 * then read them back through ReadAll or ReadFile, where the numbers show any loss, repeat or
 * change of order. Others make storage fail, drive SqliteJournalSink directly without a journal,
 * or point the export at a local TestHttpServer and poll the journal's counters with SpinUntil.
 * Settings such as clock, cap and exportTimeout are set before the step that depends on them.
 */
using System.Diagnostics;
using System.Text.Json;
using Holdout.Engine.Storage;
using Holdout.Engine.Tests.Net;

namespace Holdout.Engine.Tests.Storage;

public sealed class EventJournalTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. One test relies on that and puts a plain file at
    /// this path.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "holdout-journal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that leaves no folder behind
        // also ends quietly.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The UTC kind matters: the JSON line is expected to end in Z with the same hour, 10:00.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The number sits both in the name and in parameter n, so from = 10 gives Win_level_10 to
    /// Win_level_19, and a row can be checked against its own parameters.
    /// </summary>
    private static void LogTen(EventJournal j, int from = 0)
    {
        for (int i = from; i < from + 10; i++) j.Append("Win_level_" + i, [new EventParam("n", i), new EventParam("kind", "test")]);
    }

    [Fact]
    public void Events_ComeBackInOrder_WithTimesAndParameters_FromTheProfileFile()
    {
        using (var store = SqlitePreferenceStore.Open(m_dir))
        using (var j = EventJournal.OpenFile(m_dir))
        {
            int tick = 0;
            // The clock moves one second each time it is read. Row 3 is expected at T0 plus 3
            // seconds, so the journal has to read it exactly once per event, in the order of the
            // Append calls.
            j.clock = () => T0.AddSeconds(tick++);
            store.SetInt("Cash", 5);
            LogTen(j);
            Assert.True(j.Flush(TimeSpan.FromSeconds(5)));
            // A second write after the flush shows that the store can still write to the profile
            // once the journal has written there too.
            store.SetInt("Cash", 6);
        }
        var rows = EventJournal.ReadFile(m_dir);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "Win_level_" + i), rows.Select(r => r.name));
        Assert.Equal(T0.AddSeconds(3), rows[3].at);
        using var line = JsonDocument.Parse(rows[3].ToJsonLine());
        Assert.Equal("2026-12-25T10:00:03.000Z", line.RootElement.GetProperty("at").GetString());
        Assert.Equal(3, line.RootElement.GetProperty("params").GetProperty("n").GetDouble());
        Assert.Equal("test", line.RootElement.GetProperty("params").GetProperty("kind").GetString());
        // the profile's own table is untouched beside the journal's
        using var again = SqlitePreferenceStore.Open(m_dir);
        Assert.Equal(6, again.GetInt("Cash"));
    }

    [Fact]
    public void Journal_KeepsOnlyTheNewestEvents_PastItsCap()
    {
        using var j = EventJournal.OpenFile(m_dir);
        // Forty events go in, in four flushed rounds of ten. With a cap of 25 the oldest 15 go,
        // which leaves Win_level_15 to Win_level_39.
        j.cap = 25;
        for (int i = 0; i < 4; i++) { LogTen(j, i * 10); j.Flush(TimeSpan.FromSeconds(5)); }
        var rows = j.ReadAll();
        Assert.Equal(25, rows.Count);
        Assert.Equal("Win_level_15", rows[0].name);
        Assert.Equal("Win_level_39", rows[^1].name);
    }

    [Fact]
    public void AJournalThatCannotBeWritten_SaysSoOnce_AndTakesEventsWithoutComplaint()
    {
        // A file at the folder's path keeps the folder from being created, so the journal has
        // nowhere to write. Opening it and appending must still not throw.
        File.WriteAllText(m_dir, "a file where the folder should be");
        try
        {
            using var j = EventJournal.OpenFile(m_dir);
            LogTen(j);
            j.Flush(TimeSpan.FromSeconds(2));
            Assert.False(j.isKept);
            var notice = j.TakeNotice();
            Assert.NotNull(notice);
            Assert.StartsWith("Analytics events are not kept", notice!.Value.text);
            // Taking the notice also clears it, so a caller that polls shows it once.
            Assert.Null(j.TakeNotice());
        }
        finally { File.Delete(m_dir); }
    }

    [Fact]
    public void AWriteThatFails_IsSaidOnce_AndTheJournalGoesOnTakingEvents()
    {
        using var j = EventJournal.OpenFile(m_dir);
        LogTen(j);
        // The table has to exist and hold rows before the swap below, or DROP TABLE would fail.
        Assert.True(j.Flush(TimeSpan.FromSeconds(5)));
        // something else turns the table into one that refuses rows
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(m_dir, "profile.db")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The view has the same column names as the table, but SQLite refuses inserts into a
            // view without a trigger, so the failure comes at write time.
            cmd.CommandText = "DROP TABLE events; CREATE VIEW events AS SELECT 1 AS id, '' AS at, '' AS name, '{}' AS params";
            cmd.ExecuteNonQuery();
        }
        // Three separate flushes meet the same failure, yet only one notice may come of them.
        for (int i = 0; i < 3; i++) { LogTen(j); j.Flush(TimeSpan.FromSeconds(5)); }
        var notice = j.TakeNotice();
        Assert.NotNull(notice);
        Assert.True(notice!.Value.important);
        Assert.Contains("Analytics events are not kept", notice.Value.text);
        Assert.Null(j.TakeNotice());
    }

    [Fact]
    public void StoringABatch_AllocatesNothing_OnceItsBuffersHaveGrown_AndKeepsEveryValue()
    {
        var batch = new EventJournal.Batch();
        long at = T0.AddMilliseconds(7).Ticks;
        // The accent and the quotes test encoding and escaping. The next event holds NaN, which
        // JSON has no number for, so it is expected as the text "NaN"; the last has no parameters
        // and must give an empty object.
        batch.Add(at, "ad_impression", [new EventParam("ad_format", "récompensé \"x\""), new EventParam("value", 0.5)]);
        batch.Add(at, "odd_value", [new EventParam("value", double.NaN)]);
        batch.Add(at, "Win_level_1", default);
        using (var sink = new SqliteJournalSink(Path.Combine(m_dir, "profile.db")))
        {
            // This first write is left out of the measurement because it may grow the buffers.
            sink.Write(batch, EventJournal.Cap);
            // The counter covers the current thread only, so work on other threads can't disturb
            // the result. It also means the writes must run on this thread to be measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) sink.Write(batch, EventJournal.Cap);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var rows = EventJournal.ReadFile(m_dir);
        // One write plus 20 more, with three events each, makes 63 rows. The last three are the
        // final batch in the order of its Add calls.
        Assert.Equal(63, rows.Count);
        Assert.Equal(T0.AddMilliseconds(7), rows[^1].at);
        using var first = JsonDocument.Parse(rows[^3].paramsJson);
        Assert.Equal("récompensé \"x\"", first.RootElement.GetProperty("ad_format").GetString());
        Assert.Equal(0.5, first.RootElement.GetProperty("value").GetDouble());
        Assert.Equal("{\"value\":\"NaN\"}", rows[^2].paramsJson);
        Assert.Equal("{}", rows[^1].paramsJson);
    }

    /// <summary>
    /// In each of these modes the export has to end as a counted failure, neither hanging nor
    /// passing for a success.
    /// </summary>
    [Theory]
    [InlineData(ServerMode.Hang)]
    [InlineData(ServerMode.Status500)]
    [InlineData(ServerMode.Huge)]
    [InlineData(ServerMode.Redirect)]
    [InlineData(ServerMode.Garbage)]
    public void AFailingExport_FinishesWithinItsTimeout_AndKeepsEveryEvent(ServerMode mode)
    {
        using var server = new TestHttpServer(mode);
        using var j = EventJournal.OpenFile(m_dir);
        // This has to be set before SetExport starts the export. The limits below leave room above
        // it: under 3 seconds to finish, and 4 before the wait gives up.
        j.exportTimeout = TimeSpan.FromSeconds(1);
        LogTen(j);
        j.Flush(TimeSpan.FromSeconds(5));
        var clock = Stopwatch.StartNew();
        j.SetExport(server.Url, allowed: true);
        Assert.True(SpinUntil(() => j.exportFailures > 0, TimeSpan.FromSeconds(4)), "the export never ended");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"the export took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, j.exportedCount);
        Assert.Equal(10, j.ReadAll().Count);
        // A mark still at 0 means that no event counts as sent, so a failed export doesn't skip
        // any.
        Assert.Equal(0, j.ExportMarkForTests());
        // the journal still takes and keeps new events while the export backs off
        LogTen(j, 10);
        // No Flush comes before this read, so ReadAll itself has to account for events that were
        // only just appended.
        Assert.Equal(20, j.ReadAll().Count);
    }

    [Fact]
    public void Export_PostsEveryEventOnce_AsJsonBatches_AndOnlyWhenAllowed()
    {
        using var server = new TestHttpServer(ServerMode.Ok);
        using var j = EventJournal.OpenFile(m_dir);
        j.exportIntervalSeconds = 0.05;
        LogTen(j);
        j.SetExport(server.Url, allowed: false);
        j.Flush(TimeSpan.FromSeconds(5));
        // Absence can't be polled for, so the test waits about six export intervals of 0.05
        // seconds before it looks.
        Thread.Sleep(300);
        Assert.Empty(server.Bodies);

        j.SetExport(server.Url, allowed: true);
        Assert.True(SpinUntil(() => j.exportedCount == 10, TimeSpan.FromSeconds(5)));
        // The second ten are added only after the first ten are counted as sent. If the export
        // started again from the beginning, the first names would show up twice in the list below.
        LogTen(j, 10);
        j.Flush(TimeSpan.FromSeconds(5));
        Assert.True(SpinUntil(() => j.exportedCount == 20, TimeSpan.FromSeconds(5)));
        // Bodies are joined in the order they arrived, so the check doesn't depend on how many
        // events each batch holds.
        var names = server.Bodies.SelectMany(b => JsonDocument.Parse(b).RootElement.GetProperty("events").EnumerateArray())
            .Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "Win_level_" + i), names);
    }

    /// <summary>
    /// The condition is tested before the time limit, so one that already holds passes at once.
    /// Running out of time returns false instead of throwing, which lets the caller assert with its
    /// own message.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(10);
        }
        return true;
    }
}
