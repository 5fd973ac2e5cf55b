using System.Net;

namespace Spindrome.Server.Tests;

/// <summary>What a run ticket allows: its own player, its lifetime, a run no longer than its age, open boards.</summary>
public sealed class TicketTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [SkippableFact]
    public async Task ATicketHoldsOnlyForItsPlayerItsLifeAndItsAge()
    {
        var api = await server.Start();
        var (p, q) = (await api.NewPlayer(), await api.NewPlayer());

        var foreign = await api.Ticket(q);
        Assert.Equal((HttpStatusCode.Forbidden, "forbidden"), Shape(await api.Submit(p, "all-time", foreign, 10, 1000)));

        var expired = await api.Ticket(p);
        server.Db.Execute("UPDATE runs SET issued_at = now() - interval '7 hours', expires_at = now() - interval '1 hour' WHERE id = $1", expired);
        Assert.Equal((HttpStatusCode.Conflict, "ticket_expired"), Shape(await api.Submit(p, "all-time", expired, 10, 1000)));

        // Issued a minute ago: a run of 70 s is longer than the ticket is old (with its 5 s of slack), 64 s is not.
        var young = await api.Ticket(p);
        server.Db.Execute("UPDATE runs SET issued_at = now() - interval '60 seconds' WHERE id = $1", young);
        Assert.Equal((HttpStatusCode.UnprocessableEntity, "score_implausible"), Shape(await api.Submit(p, "all-time", young, 100, 70_000)));
        Assert.Equal(HttpStatusCode.OK, (await api.Submit(p, "all-time", young, 100, 64_000)).Status);

        Assert.Equal((HttpStatusCode.NotFound, "not_found"), Shape(await api.Submit(p, "all-time", Guid.NewGuid(), 10, 1000)));
        Assert.Equal(0L, server.Db.Scalar<long>("SELECT count(*) FROM best_scores WHERE player_id = $1 AND score <> 100", p.Id));
    }

    [SkippableTheory]
    // 20 points a second at best (the power mode), 5 % over, and 10 more.
    [InlineData(60_000, 1270, true)]
    [InlineData(60_000, 1271, false)]
    [InlineData(0, 10, true)]
    [InlineData(0, 11, false)]
    public async Task TheScoreMustBeReachableInTheClaimedDuration(int durationMs, int score, bool allowed)
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        var r = await api.Submit(p, "all-time", null, score, durationMs);
        Assert.Equal(allowed ? (HttpStatusCode.OK, null) : (HttpStatusCode.UnprocessableEntity, "score_implausible"), Shape(r));
    }

    [SkippableFact]
    public async Task OnlyOpenBoardsTakeScores()
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        var now = DateTime.UtcNow;
        string lastWeek = Board.ForWeek(now.AddDays(-7)).Name, yesterday = "daily-" + now.AddDays(-1).ToString("yyyy-MM-dd"),
            twoDaysAgo = "daily-" + now.AddDays(-2).ToString("yyyy-MM-dd");
        Assert.Equal((HttpStatusCode.Conflict, "board_closed"), Shape(await api.Submit(p, lastWeek, null, 10)));
        Assert.Equal((HttpStatusCode.Conflict, "board_closed"), Shape(await api.Submit(p, twoDaysAgo, null, 10)));
        Assert.Equal((HttpStatusCode.Conflict, "board_closed"), Shape(await api.Post("/v1/runs", new { board = lastWeek }, p.Token)));
        // Yesterday's board still takes yesterday's daily run (with its replay, as every daily score comes).
        var late = Recordings.Play(null, daily: true, utc: now.AddDays(-1));
        var r = await api.Submit(p, yesterday, null, late.Summary.Score, replay: late.Bytes);
        Assert.True(r.Status == HttpStatusCode.OK, r.ToString());

        // A run whose ticket was issued while last week's board was open may still end on it.
        var ticket = await api.Ticket(p, Board.ForWeek(now).Name);
        var issued = Board.ForWeek(now.AddDays(-7)).End.AddMinutes(-5);
        server.Db.Execute("UPDATE runs SET issued_at = $2 WHERE id = $1", ticket, issued);
        Assert.Equal(HttpStatusCode.OK, (await api.Submit(p, lastWeek, ticket, 10, 1000)).Status);
    }

    static (HttpStatusCode, string?) Shape(Api.Reply r) => (r.Status, r.Problem);
}
