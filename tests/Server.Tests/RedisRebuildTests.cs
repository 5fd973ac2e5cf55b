using StackExchange.Redis;

namespace Spindrome.Server.Tests;

static class RedisRebuild
{
    /// <summary>Makes the server find the board's set not ready, as after a Redis restart.</summary>
    public static async Task Forget(ServerFixture server, string board)
    {
        var redis = server.App.Redis!;
        await redis.Store.KeyDeleteAsync(redis.ReadyKey(board));
        redis.ForgetReadiness(board);
    }
}

/// <summary>A board's set that is missing, from another Redis or wrong after a failed write is rebuilt from
/// PostgreSQL, and reads meanwhile come from PostgreSQL: the board reads the same throughout.</summary>
public sealed class RedisRebuildTests(RedisServerFixture server) : IClassFixture<RedisServerFixture>
{
    public enum Fault { SetGone, MarkOfAnotherRedis, WriteFailed }

    [SkippableTheory]
    [InlineData(Fault.SetGone, 0)]
    [InlineData(Fault.MarkOfAnotherRedis, 1)]
    [InlineData(Fault.WriteFailed, 2)]
    public async Task AStaleOrMissingSetIsRebuiltFromTheRecord(Fault fault, int which)
    {
        var api = await server.Start();
        var redis = server.App.Redis!;
        // A board of its own for each case: boards that take scores today.
        var board = new[] { "all-time", Board.ForWeek(DateTime.UtcNow).Name, "daily-" + DateTime.UtcNow.ToString("yyyy-MM-dd") }[which];
        var players = new List<Api.Player>();
        // A daily score comes with its replay: the day's run, five players' alike.
        var daily = which == 2 ? Recordings.Play(null, daily: true) : null;
        for (int i = 0; i < 5; i++)
        {
            var p = await api.NewPlayer();
            players.Add(p);
            var r = await api.Submit(p, board, null, daily?.Summary.Score ?? 100 + i * 10, replay: daily?.Bytes);
            Assert.True(r.Status == System.Net.HttpStatusCode.OK, r.ToString());
        }
        var before = (await api.Get($"/v1/boards/{board}/top?limit=100")).Body;
        await redis.Settled();

        switch (fault)
        {
            case Fault.SetGone:
                await redis.Store.KeyDeleteAsync([redis.ScoresKey(board), redis.ReadyKey(board)]);
                break;
            case Fault.MarkOfAnotherRedis:
                await redis.Store.SortedSetAddAsync(redis.ScoresKey(board), Guid.NewGuid().ToString(), RankKey.Encode(9999, DateTime.UtcNow));
                await redis.Store.StringSetAsync(redis.ReadyKey(board), "another-run-id");
                break;
            case Fault.WriteFailed:
                // The set missed a write: it shows a score the record does not have.
                await redis.Store.SortedSetAddAsync(redis.ScoresKey(board), players[0].Id.ToString(), RankKey.Encode(9999, DateTime.UtcNow), SortedSetWhen.GreaterThan);
                redis.Failed(board, new RedisConnectionException(ConnectionFailureType.SocketFailure, CommandFlags.None, "test"));
                break;
        }
        redis.ForgetReadiness(board);

        Assert.Equal(before, (await api.Get($"/v1/boards/{board}/top?limit=100")).Body);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await redis.IsReady(board))
        {
            Assert.True(DateTime.UtcNow < deadline, "the board was not rebuilt");
            await Task.Delay(50);
            await redis.Settled();
        }
        Assert.Equal(5, await redis.Store.SortedSetLengthAsync(redis.ScoresKey(board)));
        Assert.Equal(before, (await api.Get($"/v1/boards/{board}/top?limit=100")).Body);
    }
}
