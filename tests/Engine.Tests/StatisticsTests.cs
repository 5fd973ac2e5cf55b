/*
 * Sends events through LocalStatistics, or straight to the SqliteEventWriter beneath it, then
 * reads the SQLite file back with SqliteRows to see what reached the disk. Calls only queue rows,
 * so a test has to dispose the service or flush its writer before it reads; the crash test relies
 * on ReportCrash for that. Some tests first put something unusual at the database path: a folder,
 * a file that is not ours, or one with an old layout.
 */
using Microsoft.Data.Sqlite;
using Spindrome.Engine;

namespace Spindrome.Engine.Tests;

/// <summary>The local statistics services and the background writer under them, against real files.</summary>
public sealed class StatisticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with an empty folder and sees
    /// no rows of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-stats-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { ToConsole = false };

    public StatisticsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open, which on Windows would stop the delete.
        // A folder that still cannot be removed is left behind and does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Db => Path.Combine(_dir, LocalStatistics.FileName);

    private List<object?[]> Rows(string sql, string? path = null) => SqliteRows.Read(path ?? Db, sql);

    [Fact]
    public void EachServiceFormHasItsOwnTable()
    {
        // The reads come after this block because disposing the service is what gets the queued
        // rows into the file.
        using (var s = new LocalStatistics(_dir, _log))
        {
            s.CustomEvent("score", new Dictionary<string, object> { ["distance"] = 57 });
            s.AdStart(true, "LocalAds");
            s.LogEvent("car_played", new Dictionary<string, string> { ["car_name"] = "Taxi \"yellow\"" });
            s.DesignEvent("score:distance", 57);
            s.DesignEvent("coins:one_run12");
            s.AdEvent(AdAction.Clicked, AdType.RewardedVideo, "localads", "rewardedVideo", 30000);
        }

        Assert.Equal(new object?[] { "score", "{\"distance\":57}" }, Rows("SELECT name, params FROM builtin_custom_events")[0]);
        // SQLite has no boolean type, so true reads back as the long 1; the arguments left out are
        // NULL.
        Assert.Equal(new object?[] { 1L, "LocalAds", null, null }, Rows("SELECT rewarded, network, placement, params FROM builtin_ad_start_events")[0]);
        Assert.Equal(new object?[] { "car_played", "{\"car_name\":\"Taxi \\u0022yellow\\u0022\"}" }, Rows("SELECT name, params FROM eventlog_events")[0]);
        Assert.Equal(new[] { new object?[] { "score:distance", 57.0 }, new object?[] { "coins:one_run12", null } },
            Rows("SELECT event_id, value FROM design_events ORDER BY id"));
        Assert.Equal(new object?[] { "clicked", "rewarded_video", "localads", "rewardedVideo", 30000L },
            Rows("SELECT action, ad_type, sdk, placement, duration_ms FROM design_ad_events")[0]);
        // Every row carries its time and the run it came from.
        var stamp = Rows("SELECT time, session FROM design_events")[0];
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", (string)stamp[0]!);
        Assert.NotNull(stamp[1]);
    }

    [Fact]
    public void ACallerThatReusesItsDictionaryCannotChangeAQueuedRow()
    {
        using (var s = new LocalStatistics(_dir, _log))
        {
            var values = new Dictionary<string, object> { ["coin_amount"] = 12 };
            s.CustomEvent("coins_in_one_run", values);
            // The row may still be queued here, so its parameters must have been fixed before
            // CustomEvent returned, or 99 could be stored.
            values["coin_amount"] = 99;
        }
        Assert.Equal("{\"coin_amount\":12}", Rows("SELECT params FROM builtin_custom_events")[0][0]);
    }

    [Fact]
    public void RowsAreWrittenInBatchesAndKeptAcrossRuns()
    {
        for (int run = 0; run < 2; run++)
        {
            using var s = new LocalStatistics(_dir, _log);
            for (int i = 0; i < 3000; i++) s.DesignEvent("e:" + i, i);
            Assert.True(s.Writer.Flush(TimeSpan.FromSeconds(20)));
            // Written and Batches belong to one writer and each run makes its own, so the second
            // run counts 3000 again while the table reaches 6000. The limit of 3000 / 10 = 300
            // batches means more than ten rows to a batch on average.
            Assert.Equal(3000, s.Writer.Written);
            Assert.True(s.Writer.Batches < 3000 / 10, $"{s.Writer.Batches} batches for 3000 rows");
        }
        Assert.Equal(6000L, Rows("SELECT count(*) FROM design_events")[0][0]);
        Assert.Equal(2L, Rows("SELECT count(DISTINCT session) FROM design_events")[0][0]);
    }

    [Fact]
    public void AFullQueueDropsRowsInsteadOfWaiting()
    {
        // A folder where the file should be: it cannot be opened, so rows wait until the bound.
        Directory.CreateDirectory(Db);
        // The retry delay is far longer than the test, so no second try at opening disturbs the
        // counts.
        var options = new EventWriterOptions { Capacity = 100, RetryDelay = TimeSpan.FromMinutes(1) };
        var writer = new SqliteEventWriter(Db, LocalStatistics.Tables, _log, options);
        int accepted = 0;
        for (int i = 0; i < 150; i++) if (writer.Enqueue(LocalStatistics.DesignEvents, "s", "e", null)) accepted++;
        // Rows that cannot be written keep counting against the capacity: 100 fit and 50 are
        // refused at once. Disposing gives up the 100 still held, so Dropped ends at 150.
        Assert.Equal(100, accepted);
        Assert.Equal(50, writer.Dropped);
        Assert.False(writer.Flush(TimeSpan.FromMilliseconds(50)));
        writer.Dispose();
        Assert.Equal(150, writer.Dropped);
        Assert.True(_log.Contains("cannot be opened"));
        Assert.True(_log.Contains("rows are being dropped"));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("foreign")]
    public void AFileThatIsNotOursIsMovedAsideAndANewOneMade(string kind)
    {
        if (kind == "text") File.WriteAllText(Db, "these are not the events you are looking for, not even a header");
        else
        {
            // This file is valid SQLite but carries another application_id. Without pooling,
            // disposing the connection closes the file, so it can be renamed.
            using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA application_id = 1234; CREATE TABLE other (x)";
            cmd.ExecuteNonQuery();
        }
        using (var s = new LocalStatistics(_dir, _log)) s.DesignEvent("after");
        Assert.Equal("after", Rows("SELECT event_id FROM design_events")[0][0]);
        var aside = Assert.Single(Directory.GetFiles(_dir, LocalStatistics.FileName + ".unreadable-*"));
        Assert.True(new FileInfo(aside).Length > 0);
    }

    [Fact]
    public void AFileOfTheFirstVersionKeepsEveryRowAndGainsAUniqueIdAndASentMarkForEach()
    {
        // As the first version wrote it: no uuid, no sent mark.
        using (var c = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Our application_id makes the file count as ours, so it is not moved aside, and
            // user_version 1 marks the old layout that has to be upgraded.
            cmd.CommandText = $"""
                PRAGMA application_id = {SqliteEventWriter.ApplicationId}; PRAGMA user_version = 1;
                CREATE TABLE design_events (id INTEGER PRIMARY KEY, time TEXT NOT NULL, session TEXT, event_id TEXT NOT NULL, value REAL);
                INSERT INTO design_events (time, session, event_id, value) VALUES
                  ('2026-01-01T10:00:00.000Z', 's1', 'old:a', 1), ('2026-01-01T10:00:01.000Z', 's1', 'old:b', NULL), ('2026-01-01T10:00:02.000Z', 's1', 'old:c', 3);
                """;
            cmd.ExecuteNonQuery();
        }
        using (var s = new LocalStatistics(_dir, _log)) s.DesignEvent("new:d");

        var rows = Rows("SELECT event_id, value, uuid, sent FROM design_events ORDER BY id");
        Assert.Equal(new object?[] { "old:a", "old:b", "old:c", "new:d" }, rows.Select(r => r[0]));
        Assert.Equal(new object?[] { 1.0, null, 3.0, null }, rows.Select(r => r[1]));
        // The pattern is a version 4 UUID in lower case: 4 opens the third group, and 8, 9, a or b
        // the fourth. Old rows must get one as well as the new row, and the distinct count below
        // shows that no two rows share it.
        Assert.All(rows, r => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", (string)r[2]!));
        Assert.Equal(4, rows.Select(r => r[2]).Distinct().Count());
        Assert.All(rows, r => Assert.Equal((long)SentMark.Pending, r[3]));
        Assert.Equal((long)SqliteEventWriter.SchemaVersion, Rows("PRAGMA user_version")[0][0]);
        Assert.Empty(Directory.GetFiles(_dir, LocalStatistics.FileName + ".unreadable-*"));
    }

    [Fact]
    public void ACrashIsAReadableFileAndARowWrittenBeforeTheCallReturns()
    {
        using var s = new LocalStatistics(_dir, _log);
        s.DesignEvent("before the crash");
        _log.Info("the last thing that happened");
        Exception crash;
        try { throw new InvalidOperationException("the road ended"); } catch (Exception e) { crash = e; }

        var file = s.ReportCrash(crash);

        var text = File.ReadAllText(file!);
        Assert.Contains("InvalidOperationException: the road ended", text);
        Assert.Contains("the last thing that happened", text);
        // Read while the service is still open: the test has called neither Flush nor Dispose, so
        // ReportCrash itself must have brought the rows to disk.
        var row = Rows("SELECT exception, message, report_file FROM eventlog_crashes")[0];
        Assert.Equal(new object?[] { "System.InvalidOperationException", "the road ended", file }, row);
        Assert.Single(Rows("SELECT 1 FROM design_events")); // what came before it is on disk too
    }
}
