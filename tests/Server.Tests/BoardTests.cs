using System.Net;
using System.Text.Json;

namespace Spindrome.Server.Tests;

/// <summary>Keep-best, repeats, order and ranks: the same tests with PostgreSQL alone and with Redis serving ranks.</summary>
public abstract class BoardTests(ServerFixture server)
{
    protected ServerFixture Server => server;

    static string CurrentWeek() => Board.ForWeek(DateTime.UtcNow).Name;

    [SkippableFact]
    public async Task TheBestScoreIsKeptAndARepeatChangesNothing()
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        var board = CurrentWeek();

        var run1 = await api.Ticket(p, board);
        // A ticket just issued allows a run of up to 5 s (its age and the clock slack): 2.5 s makes at most 62 points.
        var first = await api.Submit(p, board, run1, 60, 2_500);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.True(first.Json.GetProperty("improved").GetBoolean());
        Assert.Equal(60, first.Json.GetProperty("best").GetProperty("score").GetInt32());
        Assert.Equal(1, first.Json.GetProperty("best").GetProperty("rank").GetInt64());

        var worse = await api.Submit(p, board, null, 40);
        Assert.False(worse.Json.GetProperty("improved").GetBoolean());
        Assert.Equal(60, worse.Json.GetProperty("best").GetProperty("score").GetInt32());

        // Another player goes ahead; the first answer, repeated, is still the one given then.
        var q = await api.NewPlayer();
        await api.Submit(q, board, null, 500);
        var before = Snapshot(board);
        var again = await api.Submit(p, board, run1, 60, 2_500);
        Assert.Equal(first.Body, again.Body);
        Assert.Equal(before, Snapshot(board));

        // The same key with another body is another use of the ticket.
        var other = await api.Submit(p, board, run1, 61, 2_500);
        Assert.Equal((HttpStatusCode.Conflict, "ticket_used"), (other.Status, other.Problem));
        Assert.Equal(before, Snapshot(board));
    }

    [SkippableFact]
    public async Task RepeatsSentTogetherGetOneAnswerAndOneRow()
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        var key = Guid.NewGuid();
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => api.Submit(p, "all-time", null, 77, key: key)));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Single(replies.Select(r => r.Body).Distinct());
        Assert.Equal(1L, server.Db.Scalar<long>("SELECT count(*) FROM submissions WHERE player_id = $1", p.Id));
        Assert.Equal(77, server.Db.Scalar<int>("SELECT score FROM best_scores WHERE board = 'all-time' AND player_id = $1", p.Id));
    }

    static int _boards;

    /// <summary>Scores and times put straight into the record: two ties of score, one of them also a tie of time. Each
    /// call has a board of its own (a day no other call takes), so the tests of a class, which share a database, never
    /// see each other's rows.</summary>
    async Task<(string Board, List<(Guid Id, int Score, DateTime At)> Rows)> Fixture(Api api)
    {
        var board = "daily-" + new DateTime(2025, 3, 1).AddDays(Interlocked.Increment(ref _boards)).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var t0 = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        (int Score, int Seconds)[] shape = [(900, 50), (700, 40), (700, 10), (700, 10), (500, 0), (300, 5), (300, 6), (100, 0)];
        var rows = new List<(Guid, int, DateTime)>();
        foreach (var (score, seconds) in shape)
        {
            var p = await api.NewPlayer();
            var at = t0.AddSeconds(seconds);
            server.Db.Execute("""
                INSERT INTO best_scores (board, player_id, score, achieved_at, rank_key, duration_ms, level, coins)
                VALUES ($1, $2, $3, $4, $5, 1000, 1, 0)
                """, board, p.Id, score, at, RankKey.Encode(score, at));
            rows.Add((p.Id, score, at));
        }
        // Board order: score high to low, the earlier first, then the higher player id.
        rows = rows.OrderByDescending(r => r.Item2).ThenBy(r => r.Item3).ThenByDescending(r => r.Item1.ToString(), StringComparer.Ordinal).ToList();
        await Warm(api, board);
        return (board, rows);
    }

    /// <summary>Lets a Redis board finish its rebuild, so the reads below come from the store under test.</summary>
    protected virtual Task Warm(Api api, string board) => Task.CompletedTask;

    [SkippableFact]
    public async Task BoardsOrderAndRankLikeACompetitionAndPageByCursor()
    {
        var api = await server.Start();
        var (board, rows) = await Fixture(api);
        long[] ranks = [1, 2, 2, 2, 5, 6, 6, 8];

        var top = (await api.Get($"/v1/boards/{board}/top?limit=100")).Json;
        var entries = top.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(rows.Select(r => r.Id), entries.Select(e => e.GetProperty("playerId").GetGuid()));
        Assert.Equal(ranks, entries.Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(rows.Select(r => r.At), entries.Select(e => e.GetProperty("achievedAt").GetDateTime().ToUniversalTime()));
        Assert.Equal(JsonValueKind.Null, top.GetProperty("nextCursor").ValueKind);

        // Pages of three, through the cursor, give the same list and the same ranks.
        var paged = new List<(Guid, long)>();
        string? cursor = null;
        do
        {
            var page = (await api.Get($"/v1/boards/{board}/top?limit=3" + (cursor is null ? "" : "&cursor=" + cursor))).Json;
            paged.AddRange(page.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("playerId").GetGuid(), e.GetProperty("rank").GetInt64())));
            cursor = page.GetProperty("nextCursor").GetString();
        } while (cursor != null);
        Assert.Equal(rows.Select(r => r.Id).Zip(ranks), paged);

        // A player's own entry, and the players around one in the middle of a tie.
        var third = rows[3].Id;
        var entry = (await api.Get($"/v1/boards/{board}/players/{third}")).Json;
        Assert.Equal((2L, 700), (entry.GetProperty("rank").GetInt64(), entry.GetProperty("score").GetInt32()));
        Assert.Equal(HttpStatusCode.NotFound, (await api.Get($"/v1/boards/{board}/players/{Guid.NewGuid()}")).Status);
    }

    [SkippableFact]
    public async Task AroundMeShowsTheNeighboursWithTheirRanks()
    {
        var api = await server.Start();
        var (board, rows) = await Fixture(api);
        // Around needs the player's token: give the fifth row's player a session of its own.
        var me = await api.NewPlayer();
        server.Db.Execute("UPDATE best_scores SET player_id = $1 WHERE board = $2 AND player_id = $3", me.Id, board, rows[4].Id);
        var key = server.Db.Scalar<long>("SELECT rank_key FROM best_scores WHERE board = $1 AND player_id = $2", board, me.Id);
        await Rebuild(board);
        rows[4] = (me.Id, rows[4].Score, rows[4].At);
        rows = rows.OrderByDescending(r => RankKey.Encode(r.Score, r.At)).ThenByDescending(r => r.Id.ToString(), StringComparer.Ordinal).ToList();
        int mine = rows.FindIndex(r => r.Id == me.Id);
        Assert.Equal(RankKey.Encode(500, rows[mine].At), key);

        var around = (await api.Get($"/v1/boards/{board}/around/me?before=2&after=5", me.Token)).Json;
        var ids = around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetGuid()).ToList();
        Assert.Equal(rows.Skip(mine - 2).Take(2 + 1 + 5).Select(r => r.Id), ids);
        Assert.Equal(new long[] { 2, 2, 5, 6, 6, 8 }, around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(5, around.GetProperty("me").GetProperty("rank").GetInt64());

        var stranger = await api.NewPlayer();
        var none = (await api.Get($"/v1/boards/{board}/around/me", stranger.Token)).Json;
        Assert.Equal(JsonValueKind.Null, none.GetProperty("me").ValueKind);
        Assert.Empty(none.GetProperty("entries").EnumerateArray());
    }

    /// <summary>After a change made straight in the record, the store under test is brought up to date.</summary>
    protected virtual Task Rebuild(string board) => Task.CompletedTask;

    string Snapshot(string board) => server.Db.Scalar<string>(
        "SELECT coalesce(string_agg(player_id::text || ':' || score || ':' || updated_at, ',' ORDER BY player_id), '') FROM best_scores WHERE board = $1", board)
        + "|" + server.Db.Scalar<long>("SELECT count(*) FROM submissions");
}

public sealed class PostgresBoardTests(ServerFixture server) : BoardTests(server), IClassFixture<ServerFixture>;

public sealed class RedisBoardTests(RedisServerFixture server) : BoardTests(server), IClassFixture<RedisServerFixture>
{
    protected override async Task Warm(Api api, string board)
    {
        var redis = Server.App.Redis!;
        // The first read finds no set and starts its rebuild; the reads after it are Redis's.
        await api.Get($"/v1/boards/{board}/top");
        await redis.Settled();
        Assert.True(await redis.IsReady(board));
    }

    protected override async Task Rebuild(string board)
    {
        await RedisRebuild.Forget(Server, board);
        await Warm(new Api(Server.Http), board);
    }
}
