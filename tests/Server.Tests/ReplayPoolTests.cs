using System.Net;
using Spindrome.Game.Replay;

namespace Spindrome.Server.Tests;

/// <summary>A server whose replay pool has one worker and room for one replay waiting.</summary>
public sealed class SmallPoolFixture() : ServerFixture(redis: false, new() { ["Replays:Workers"] = "1", ["Replays:Queue"] = "1" });

/// <summary>The replay pool is bounded: a replay that finds it full is answered at once with 429 saturated and
/// Retry-After, one that outlasts its time limit is stopped, and the ones it took are answered once it has room.</summary>
public sealed class ReplayPoolTests(SmallPoolFixture server) : IClassFixture<SmallPoolFixture>
{
    [SkippableFact]
    public async Task AFullPoolAnswersSaturatedWithRetryAfterAndTheReplaysItTookGoIn()
    {
        var api = await server.Start();
        var pool = server.App.Replays;
        var players = new List<Api.Player>();
        for (int i = 0; i < 3; i++) players.Add(await api.NewPlayer());
        var run = Recordings.Play(null, daily: true);
        var board = "daily-" + DailyRun.DayOf(DateTime.UtcNow);
        Task<Api.Reply> Send(Api.Player p) => api.Submit(p, board, null, run.Summary.Score, replay: run.Bytes);

        Task<Api.Reply>[] taken;
        using (pool.Hold())
        {
            // One replay with the worker, then one waiting: the pool is full. The second is sent only once the worker
            // has taken the first, or both could meet in the queue's one place and the later be refused.
            async Task Until(int busy, int waiting)
            {
                var until = DateTime.UtcNow.AddSeconds(20);
                while ((pool.Busy, pool.Waiting) != (busy, waiting) && DateTime.UtcNow < until) await Task.Delay(10);
                Assert.Equal((busy, waiting), (pool.Busy, pool.Waiting));
            }
            var first = Send(players[0]);
            await Until(1, 0);
            var second = Send(players[1]);
            await Until(1, 1);
            taken = [first, second];

            var refused = await Send(players[2]);
            Assert.Equal((HttpStatusCode.TooManyRequests, "saturated"), (refused.Status, refused.Problem));
            Assert.Equal(TimeSpan.FromSeconds(ReplayPool.RetryAfterSeconds), refused.Message.Headers.RetryAfter?.Delta);
            Assert.Equal(0L, server.Db.Scalar<long>("SELECT count(*) FROM best_scores WHERE player_id = $1", players[2].Id));
        }
        foreach (var r in await Task.WhenAll(taken))
        {
            Assert.True(r.Status == HttpStatusCode.OK, r.ToString());
            Assert.True(r.Json.GetProperty("verified").GetBoolean());
        }
    }

    [Fact]
    public async Task AReplayThatOutlastsItsTimeLimitIsStoppedAndAnsweredSaturated()
    {
        using var pool = new ReplayPool(1, 1, TimeSpan.FromSeconds(1));
        var stopped = pool.Run<bool>(limit => { while (true) limit.ThrowIfCancellationRequested(); }, CancellationToken.None);
        var problem = await Assert.ThrowsAsync<ApiProblem>(() => stopped);
        Assert.Equal((429, "saturated"), (problem.Status, problem.Type));
        Assert.Contains("within 1 s", problem.Message);
        // The worker is free again.
        Assert.True(await pool.Run(_ => true, CancellationToken.None));
    }
}
