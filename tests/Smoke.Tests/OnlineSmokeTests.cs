using System.Net.Http.Json;
using System.Text.Json;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Spindrome.Engine;
using Spindrome.TestSupport;

namespace Spindrome.Smoke.Tests;

/// <summary>
/// The real executable with --server against the real server on a real PostgreSQL: a bot's session puts its best
/// score on the global board and every event it made in the database.
/// </summary>
public sealed class OnlineSmokeTests(XvfbDisplay display) : OnlineSessions(display)
{
    [SkippableFact]
    public void ABotsSessionPutsItsBestScoreOnTheGlobalBoardAndItsEventsInTheDatabase()
    {
        _display.Require();
        using var server = TestServer.Start();
        var data = Path.Combine(_dir, "data");
        var local = PlayUntilARunEnds(server.BaseUrl, data, 5);
        var top = Top(server.BaseUrl);
        var mine = Assert.Single(top, e => e.PlayerId == local.PlayerId);
        Assert.Equal(local.Best, mine.Score);
        // Every score that went with its ticket and its recording was played again by the server and found true.
        Assert.Equal(local.SentWithTickets, Count(server, "SELECT count(*) FROM submissions WHERE verified"));

        // Every row of analytics.db went, once, and is marked so.
        Assert.Equal(SentMark.Sent, Assert.Single(local.Marks.Distinct()));
        Assert.Equal(local.EventIds.Order(), EventIds(server).Order());
    }
}

/// <summary>The fault run: a client offline for a whole session, then online, and everything arrives once. A class of
/// its own, so it runs beside the plain session.</summary>
public sealed class OnlineFaultTests(XvfbDisplay display) : OnlineSessions(display)
{
    [SkippableFact]
    public void ASessionOfflineThenOneOnlineDeliversEveryEventAndTheBestScoreOnce()
    {
        _display.Require();
        TestEngines.RequirePostgres();
        var port = FreePort();
        var address = $"http://127.0.0.1:{port}";
        var data = Path.Combine(_dir, "data");

        // Nobody at the address for whole sessions: everything waits on disk.
        var offline = PlayUntilARunEnds(address, data, 17);
        Assert.Equal(SentMark.Pending, Assert.Single(offline.Marks.Distinct()));
        Assert.Null(offline.PlayerId);

        using var server = TestServer.Start(port: port);
        Play(address, data, 600, seed: 29);
        var online = LocalRecord.Read(data);

        Assert.Equal(SentMark.Sent, Assert.Single(online.Marks.Distinct()));
        var stored = EventIds(server);
        Assert.Equal(stored.Count, stored.Distinct().Count());
        Assert.Equal(online.EventIds.Order(), stored.Order());
        Assert.Superset(offline.EventIds.ToHashSet(), online.EventIds.ToHashSet());
        var mine = Assert.Single(Top(server.BaseUrl), e => e.PlayerId == online.PlayerId);
        Assert.Equal(online.Best, mine.Score);
        // One accepted submission per board and score kept: none was sent twice.
        Assert.Equal(online.SentScores, Count(server, "SELECT count(*) FROM submissions"));
    }
}

/// <summary>What both use: a data folder, the game played by its bot against an address, the board's top and what the
/// game kept on disk.</summary>
public abstract class OnlineSessions : IClassFixture<XvfbDisplay>, IDisposable
{
    protected readonly XvfbDisplay _display;
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-online-" + Guid.NewGuid().ToString("N"));

    protected OnlineSessions(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal void Play(string server, string data, int frames, int seed)
    {
        var run = SpindromeProcess.Run(
            ["--server", server, "--autoplay", "--frames", frames.ToString(), "--data-dir", data, "--seed", seed.ToString(), "--silent", "--lang", "en"],
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display },
            timeoutSeconds: 300);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    /// <summary>Sessions of the bot until one of its runs has ended with a score (frame times vary, so one session
    /// may not get there).</summary>
    internal LocalRecord PlayUntilARunEnds(string server, string data, int seed)
    {
        for (int session = 0; session < 3; session++)
        {
            Play(server, data, 2400, seed + session);
            var record = LocalRecord.Read(data);
            if (record.Best > 0) return record;
        }
        Assert.Fail("the bot never finished a run with a score in three sessions");
        return null!;
    }

    internal static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The ids of the events the server stored.</summary>
    internal static List<string> EventIds(TestServer server)
    {
        using var c = new NpgsqlConnection(server.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT id::text FROM events", c);
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    internal static int Count(TestServer server, string sql)
    {
        using var c = new NpgsqlConnection(server.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    internal static List<Entry> Top(string baseUrl)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var top = http.GetFromJsonAsync<TopList>($"{baseUrl}/v1/boards/all-time/top?limit=100", Json).Result!;
        return top.Entries;
    }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    internal sealed record Entry(int Rank, string PlayerId, string Name, long Score);
    internal sealed record TopList(List<Entry> Entries);

    /// <summary>What the game kept in its data folder: the best score, the player, every event's id and sent mark, and
    /// the scores the server took (and of them, those that went with a ticket and a recording).</summary>
    internal sealed record LocalRecord(long Best, string? PlayerId, List<string> EventIds, List<long> Marks, int SentScores, int SentWithTickets)
    {
        public static LocalRecord Read(string data)
        {
            long best;
            string? player;
            using (var log = new Log { ToConsole = false })
            {
                var store = SqliteSettingsStore.Open(Path.Combine(data, "settings.db"), log);
                best = store.GetInt("highscore", 0);
                player = store.GetString(ServerClient.PlayerIdKey, "") is { Length: > 0 } p ? p : null;
                (store as IDisposable)?.Dispose();
            }
            var ids = new List<string>();
            var marks = new List<long>();
            using (var c = new SqliteConnection($"Data Source={Path.Combine(data, LocalStatistics.FileName)};Mode=ReadOnly;Pooling=False"))
            {
                c.Open();
                foreach (var table in LocalStatistics.Tables)
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = $"SELECT uuid, sent FROM {table.Name}";
                    using var r = cmd.ExecuteReader();
                    while (r.Read()) { ids.Add(r.GetString(0)); marks.Add(r.GetInt64(1)); }
                }
            }
            int sentScores, withTickets;
            using (var c = new SqliteConnection($"Data Source={Path.Combine(data, LocalLeaderboard.FileName)};Mode=ReadOnly;Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"SELECT count(*), count(*) FILTER (WHERE run_id IS NOT NULL AND replay IS NOT NULL) FROM submissions WHERE sent = {SentMark.Sent}";
                using var r = cmd.ExecuteReader();
                r.Read();
                (sentScores, withTickets) = (r.GetInt32(0), r.GetInt32(1));
            }
            return new LocalRecord(best, player, ids, marks, sentScores, withTickets);
        }
    }
}
