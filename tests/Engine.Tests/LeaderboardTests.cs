/*
 * Runs the local leaderboard against real SQLite files in a temporary folder. Open() creates a
 * board and polls until its stored scores are loaded, so a test that submits, disposes and opens
 * again sees what actually reached the disk. Boards opened within one test share the folder and
 * the log, so checks on files and log lines cover all of them together. The tests on locking and
 * damaged files go round the board with their own SQLite connections, while the one on ties drives
 * the in-memory score table directly.
 */
using Microsoft.Data.Sqlite;
using Spindrome.Engine;

namespace Spindrome.Engine.Tests;

public sealed class LeaderboardTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so the random name gives every case, theory
    /// rows included, a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-board-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { ToConsole = false };

    public LeaderboardTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, and on Windows
        // an open file blocks the delete below.
        SqliteConnection.ClearAllPools();
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already made its checks.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The constructor may return before the stored scores are in, so this polls Loaded for up to
    /// ten seconds and fails the test if it stays false. The caller owns the board and must dispose
    /// it before another one can prove what was stored.
    /// </summary>
    private LocalLeaderboard Open()
    {
        var board = new LocalLeaderboard(_dir, _log);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!board.Loaded && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(board.Loaded);
        return board;
    }

    [Fact]
    public void ScoresAndTheirDatesOutliveTheGameAndComeBestFirst()
    {
        // A second of slack on each side leaves room for a stored time that is coarser than the
        // clock.
        var before = DateTime.Now.AddSeconds(-1);
        using (var board = Open())
        {
            foreach (var s in new long[] { 40, 120, 75, 120 }) board.Submit("HighscoreLeaderboard", s);
            board.Submit("OtherBoard", 999);
        }
        using (var board = Open())
        {
            // Of 40, 120, 75 and 120 the three best are 120, 120 and 75; the limit cuts off the
            // 40.
            var top = board.Top("HighscoreLeaderboard", 3);
            Assert.Equal(new long[] { 120, 120, 75 }, top.Select(e => e.Score));
            Assert.True(top[0].When <= top[1].When); // the first to reach a score keeps the higher place
            Assert.All(top, e => Assert.InRange(e.When, before, DateTime.Now.AddSeconds(1)));
            Assert.Equal(120, board.Latest("HighscoreLeaderboard")!.Value.Score);
            Assert.Empty(board.Top("Nobody", 10));
            Assert.Null(board.Latest("Nobody"));

            // Until now the latest score was also the best. A 5 tells the two apart: it is the
            // latest although it ranks last.
            board.Submit("HighscoreLeaderboard", 5);
            Assert.Equal(5, board.Latest("HighscoreLeaderboard")!.Value.Score);
            Assert.Equal(5, board.Top("HighscoreLeaderboard", 10).Count);
            // Four scores came from the file and one was submitted here; only the submission
            // through this board object counts.
            Assert.Equal(1, board.Submissions);
        }
    }

    /// <summary>
    /// Each row gives a schema to plant in a file carrying the expected application id and version,
    /// and whether the board should set that file aside. Either way, scores submitted afterwards
    /// have to survive reopening.
    /// </summary>
    [Theory]
    // Our mark on the file, but tables our rows cannot go into: not ours.
    [InlineData("CREATE TABLE scores (id INTEGER PRIMARY KEY, time TEXT NOT NULL, name TEXT, points INTEGER)", true)]
    [InlineData("CREATE TABLE scores (id INTEGER PRIMARY KEY, time TEXT NOT NULL, score INTEGER NOT NULL)", true)]
    [InlineData("CREATE TABLE scores (id INTEGER PRIMARY KEY, time TEXT NOT NULL, board TEXT, score INTEGER, player TEXT NOT NULL)", true)]
    [InlineData("CREATE TABLE t (board, score); CREATE VIEW scores AS SELECT rowid AS id, '' AS time, board, score FROM t", true)]
    // A column more that a row may leave empty takes our rows: kept.
    [InlineData("CREATE TABLE scores (id INTEGER PRIMARY KEY, time TEXT NOT NULL, uuid TEXT, sent INTEGER NOT NULL DEFAULT 0, board TEXT NOT NULL, score INTEGER NOT NULL, note TEXT)", false)]
    // The shared scores as the game kept them before they carried a recording: kept, and given the column.
    [InlineData("CREATE TABLE submissions (id INTEGER PRIMARY KEY, time TEXT NOT NULL, uuid TEXT, sent INTEGER NOT NULL DEFAULT 0, board TEXT NOT NULL, " +
                "score INTEGER NOT NULL, run_id TEXT, idempotency_key TEXT NOT NULL, duration_ms INTEGER NOT NULL, level INTEGER NOT NULL, coins INTEGER NOT NULL)", false)]
    public void AFileMarkedOursWhoseTablesDoNotMatchIsMovedAsideAndTheScoresKept(string schema, bool movedAside)
    {
        var path = Path.Combine(_dir, LocalLeaderboard.FileName);
        // Without pooling, disposing this connection closes the file, so the board can open or
        // rename it next.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA application_id = {SqliteEventWriter.ApplicationId}; PRAGMA user_version = {SqliteEventWriter.SchemaVersion}; {schema}";
            cmd.ExecuteNonQuery();
        }
        using (var board = Open()) board.Submit("HighscoreLeaderboard", 42);
        using (var again = Open())
        {
            // Every later score lands, this run's and the next's.
            Assert.Equal(42, Assert.Single(again.Top("HighscoreLeaderboard", 10)).Score);
            again.Submit("HighscoreLeaderboard", 43);
        }
        using (var third = Open()) Assert.Equal(new long[] { 43, 42 }, third.Top("HighscoreLeaderboard", 10).Select(e => e.Score));
        // After three opens there is still at most one file set aside, so the replacement was
        // accepted by the second and third boards.
        Assert.Equal(movedAside ? 1 : 0, Directory.GetFiles(_dir, LocalLeaderboard.FileName + ".unreadable-*").Length);
        // The log is shared by all three boards: one warning for the move and none on later opens,
        // or none at all when the file is kept.
        Assert.Equal(movedAside ? 1 : 0, _log.Recent.Count(l => l.StartsWith("[warn]", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log.Recent, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void EqualScoresKeepTheEarlierFirst()
    {
        var scores = new LeaderboardScores();
        var at = new DateTime(2026, 5, 1, 10, 0, 0);
        // Added in time order, with 120 at minutes 0, 10 and 20. The 130 from minute 15 goes to
        // the top, and the three 120s keep their order of arrival beneath it.
        foreach (var (score, minutes) in new[] { (120L, 0), (75L, 5), (120L, 10), (130L, 15), (120L, 20) })
            scores.Add("HighscoreLeaderboard", new LeaderboardEntry(score, at.AddMinutes(minutes)));
        Assert.Equal(new[] { (130L, 15), (120L, 0), (120L, 10), (120L, 20), (75L, 5) },
            scores.Top("HighscoreLeaderboard", 10).Select(e => (e.Score, (int)(e.When - at).TotalMinutes)));
    }

    /// <summary>Another program's lock on the board's file, readers included, until disposed.</summary>
    private SqliteConnection HoldLocked(bool readersToo)
    {
        // With pooling off, disposing the returned connection really closes it, which is what
        // releases the lock.
        var holder = new SqliteConnection($"Data Source={Path.Combine(_dir, LocalLeaderboard.FileName)};Pooling=False");
        holder.Open();
        using var cmd = holder.CreateCommand();
        // In exclusive locking mode the connection keeps its lock after COMMIT, which shuts out
        // readers too; the update writes each score back unchanged. BEGIN IMMEDIATE takes only the
        // write lock and leaves its transaction open, so others can still read.
        cmd.CommandText = readersToo
            ? "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE scores SET score = score; COMMIT"
            : "BEGIN IMMEDIATE";
        cmd.ExecuteNonQuery();
        return holder;
    }

    /// <summary>
    /// A short batch window hands rows to the writer almost at once, and a 300 ms retry delay fits
    /// well inside the deadlines of the tests that wait for a retry or a failure.
    /// </summary>
    private static readonly EventWriterOptions QuickRetries = new() { BatchWindow = TimeSpan.FromMilliseconds(10), RetryDelay = TimeSpan.FromMilliseconds(300) };

    [Fact]
    public void AScoreSubmittedBeforeTheFileHasBeenReadIsKeptAndShown()
    {
        using (var board = Open()) board.Submit("HighscoreLeaderboard", 90);
        // Taken after the first board has stored 90 and closed, so the next board finds a file it
        // cannot read yet.
        using var holder = HoldLocked(readersToo: true);
        using (var late = new LocalLeaderboard(_dir, _log, QuickRetries))
        {
            late.Submit("HighscoreLeaderboard", 40);
            Assert.False(late.Loaded);
            Assert.Equal(40, Assert.Single(late.Top("HighscoreLeaderboard", 10)).Score);
            // Releases the lock midway so that a later attempt can load the file; the second
            // dispose at the end of the scope does nothing.
            holder.Dispose();
            for (var until = DateTime.UtcNow.AddSeconds(20); !late.Loaded && DateTime.UtcNow < until;) Thread.Sleep(10);
            Assert.True(late.Loaded);
            // Loading merges the stored 90 with the 40 already in memory, neither losing the 40
            // nor showing it twice.
            Assert.Equal(new long[] { 90, 40 }, late.Top("HighscoreLeaderboard", 10).Select(e => e.Score));
            Assert.Equal(40, late.Latest("HighscoreLeaderboard")!.Value.Score);
        }
        // Reopening proves that the early 40 was also written to the file, and only once.
        using var again = Open();
        Assert.Equal(new long[] { 90, 40 }, again.Top("HighscoreLeaderboard", 10).Select(e => e.Score));
    }

    [Fact]
    public void RowsKeptAfterAFailedWriteLandInTheirOriginalOrder()
    {
        // Creates the file and gives score 1 the lowest id before any lock is involved.
        using (var board = Open()) board.Submit("HighscoreLeaderboard", 1);
        using (var board = new LocalLeaderboard(_dir, _log, QuickRetries))
        {
            for (var until = DateTime.UtcNow.AddSeconds(10); !board.Loaded && DateTime.UtcNow < until;) Thread.Sleep(5);
            using (HoldLocked(readersToo: false))
            {
                board.Submit("HighscoreLeaderboard", 2);
                board.Submit("HighscoreLeaderboard", 3);
                Thread.Sleep(200); // the writer holds 2 and 3 now, waiting for the lock until it gives up
                board.Submit("HighscoreLeaderboard", 4);
                // Waits for the reported failure while the lock is still held, so the rows really
                // have been through a failed write. The lock is released before the board is
                // disposed, which leaves it able to write them on closing.
                for (var until = DateTime.UtcNow.AddSeconds(20); !_log.Contains("could not be written") && DateTime.UtcNow < until;) Thread.Sleep(10);
                Assert.True(_log.Contains("could not be written"), string.Join("\n", _log.Recent));
            }
        }
        using var c = new SqliteConnection($"Data Source={Path.Combine(_dir, LocalLeaderboard.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // Ids follow the order of insertion. Had the failed rows been queued again behind the
        // newer one, this would read 1, 4, 2, 3.
        cmd.CommandText = "SELECT score FROM scores ORDER BY id";
        var order = new List<long>();
        using (var r = cmd.ExecuteReader()) while (r.Read()) order.Add(r.GetInt64(0));
        Assert.Equal(new long[] { 1, 2, 3, 4 }, order);
    }

    [Fact]
    public void InitialisationCompletesOnTheMainLoopAndAnEditedRowCostsOnlyItself()
    {
        using (var board = Open()) board.Submit("HighscoreLeaderboard", 10);
        using (var c = new SqliteConnection($"Data Source={Path.Combine(_dir, LocalLeaderboard.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // One row has a time that cannot be parsed, the other a score that is text; SQLite
            // stores 'lots' as it is even in an INTEGER column.
            cmd.CommandText = "INSERT INTO scores (time, board, score) VALUES ('yesterday', 'HighscoreLeaderboard', 3), ('2026-01-02T03:04:05.000Z', 'HighscoreLeaderboard', 'lots')";
            cmd.ExecuteNonQuery();
        }
        using var again = Open();
        Assert.Equal(new long[] { 10 }, again.Top("HighscoreLeaderboard", 10).Select(e => e.Score));
        Assert.True(_log.Contains("2 unreadable score rows"));

        var world = new World();
        int completed = 0;
        again.InitializeCompleted += () => completed++;
        again.Initialize(world, cloudSave: false, autoSignIn: true, autoCloudLoad: true);
        // Initialize does not raise the event itself. The next world step does, so listeners run
        // on the thread that steps the world.
        Assert.Equal(0, completed);
        world.Step(1f / 60f);
        Assert.Equal(1, completed);
    }
}
